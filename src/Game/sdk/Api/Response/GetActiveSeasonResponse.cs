/*
 * Returns the active season, or null when none was filled in.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetActiveSeasonResponse : BaseResponse
{
    public Season? Season = null;
}
