/*
 * Request body for the user's history of one named event, limited to 10 records unless told
 * otherwise.
 */
namespace KestroApi.Models.Request;

public class GetGameUserEventHistoryRequest : BaseRequest
{
    public string EventName = "";
    public int Limit = 10;

    public GetGameUserEventHistoryRequest()
    {
    }

    public GetGameUserEventHistoryRequest(string eventName, int limit)
    {
        EventName = eventName;
        Limit = limit;
    }
}
