using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class AddGameUserEventHistoryRequest : BaseRequest
{
    public string GameEventName = "";
    public string GameEventDetail = "";
    public string TimestampFloat = "";
    public List<string> UserList = [];
    public int MaxHistoryRecords = 10;

    public AddGameUserEventHistoryRequest()
    {
    }

    /// <summary>The time stamp is written in the invariant round-trip form, so a comma decimal never reaches the server.</summary>
    public AddGameUserEventHistoryRequest(List<string> userList, EventHistory eventHistory, int maxHistoryRecords)
    {
        UserList = userList;
        GameEventName = eventHistory.event_name;
        GameEventDetail = eventHistory.event_details;
        TimestampFloat = eventHistory.timestamp_float.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        MaxHistoryRecords = maxHistoryRecords;
    }
}
