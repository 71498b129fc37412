/*
 * Asks for the schedules of one league group; by default this is group 0 and member info is left
 * out.
 */
namespace KestroApi.Models.Request;

public class GetLeagueSchedulesRequest : BaseRequest
{
    public string LeagueId = "";
    public int GroupNumber = 0;
    public bool IncludeMemberInfo = false;

    public GetLeagueSchedulesRequest()
    {
    }

    public GetLeagueSchedulesRequest(string leagueId, int groupNumber, bool includeMemberInfo)
    {
        LeagueId = leagueId;
        GroupNumber = groupNumber;
        IncludeMemberInfo = includeMemberInfo;
    }
}
