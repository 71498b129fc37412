/*
 * Sends a single user event as a name, a detail and a value; the value is text, so callers must
 * format numbers themselves.
 */
namespace KestroApi.Models.Request;

public class SendUserEventRequest : BaseRequest
{
    public string EventName = "";
    public string EventDetail = "";
    public string EventValue = "";

    public SendUserEventRequest()
    {
    }

    public SendUserEventRequest(string eventName, string eventDetail, string eventValue)
    {
        EventName = eventName;
        EventDetail = eventDetail;
        EventValue = eventValue;
    }
}
