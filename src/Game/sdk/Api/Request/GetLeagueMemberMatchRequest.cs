/*
 * Asks for the member matches that belong to one league schedule, given by ScheduleId.
 */
namespace KestroApi.Models.Request;

public class GetLeagueMemberMatchRequest : BaseRequest
{
    public string ScheduleId = "";

    public GetLeagueMemberMatchRequest()
    {
    }

    public GetLeagueMemberMatchRequest(string scheduleId)
    {
        ScheduleId = scheduleId;
    }
}
