namespace Kestro.Models.Game;

/// <summary>One entry of a user's event history.</summary>
public class EventHistory : BaseModel
{
    public string id = "";
    public string event_name = "";
    public string event_details = "";
    // Match ticks do not fit a 32-bit float, so the time stamp is held as a double (same JSON number).
    public double timestamp_float = 0;

    public EventHistory()
    {
    }

    public EventHistory(string eventName, string eventDetail, double timestampFloat)
    {
        event_name = eventName;
        event_details = eventDetail;
        timestamp_float = timestampFloat;
    }
}
