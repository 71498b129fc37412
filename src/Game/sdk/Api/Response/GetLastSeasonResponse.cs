/*
 * Returns the last season; Season can be null, so check it.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetLastSeasonResponse : BaseResponse
{
    public Season? Season = null;
}
