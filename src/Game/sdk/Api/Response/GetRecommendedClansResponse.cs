/*
 * Returns the suggested clans, with no total or page count.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetRecommendedClansResponse : BaseResponse
{
    public List<Clan> Clans = [];
}
