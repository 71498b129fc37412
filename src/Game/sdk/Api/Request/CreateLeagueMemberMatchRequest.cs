/*
 * Request body for a league match between two clan members.
 */
namespace KestroApi.Models.Request;

public class CreateLeagueMemberMatchRequest : BaseRequest
{
    public string ScheduleId = "";
    public string ClanId = "";
    public string OtherUserId = "";
    public string OtherClanId = "";

    public CreateLeagueMemberMatchRequest()
    {
    }

    /// <summary>
    /// The other clan comes before the other user here, the reverse of the field order; all four
    /// are strings, so a swapped pair still compiles.
    /// </summary>
    public CreateLeagueMemberMatchRequest(string scheduleId, string clanId, string otherClanId, string otherUserId)
    {
        ScheduleId = scheduleId;
        ClanId = clanId;
        OtherClanId = otherClanId;
        OtherUserId = otherUserId;
    }
}
