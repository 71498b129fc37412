/*
 * Reports the result of a league member match: its schedule, both sides, the winner and free-form
 * details.
 */
namespace KestroApi.Models.Request;

public class UpdateLeagueMemberMatchResultRequest : BaseRequest
{
    public string ScheduleId = "";
    public string MemberMatchId = "";
    public string ClanId = "";
    public string OtherUserId = "";
    public string OtherClanId = "";
    public string WinnerId = "";
    public string MatchDetails = "";

    public UpdateLeagueMemberMatchResultRequest()
    {
    }

    /// <summary>
    /// The other clan comes before the other user here, the reverse of the field order; every
    /// argument is a string, so a swap compiles unnoticed.
    /// </summary>
    public UpdateLeagueMemberMatchResultRequest(string scheduleId, string memberMatchId, string clanId, string otherClanId, string otherUserId, string winnerId, string matchDetails)
    {
        ScheduleId = scheduleId;
        MemberMatchId = memberMatchId;
        ClanId = clanId;
        OtherClanId = otherClanId;
        OtherUserId = otherUserId;
        WinnerId = winnerId;
        MatchDetails = matchDetails;
    }
}
