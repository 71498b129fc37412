/*
 * Asks for the clans assigned to a league within a season; both ids start empty.
 */
namespace KestroApi.Models.Request;

public class GetLeagueAssignmentsRequest : BaseRequest
{
    public string SeasonId = "";
    public string LeagueId = "";

    public GetLeagueAssignmentsRequest()
    {
    }

    public GetLeagueAssignmentsRequest(string seasonId, string leagueId)
    {
        SeasonId = seasonId;
        LeagueId = leagueId;
    }
}
