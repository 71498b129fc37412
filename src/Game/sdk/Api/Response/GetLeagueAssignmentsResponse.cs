/*
 * Returns the league's clans as LeagueClanInfo entries, initially none.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetLeagueAssignmentsResponse : BaseResponse
{
    public List<LeagueClanInfo> LeagueClans = [];
}
