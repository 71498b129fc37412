/*
 * Request body for a game event's object, located by event, type, clan and running number.
 */
using BattleKit;

namespace KestroApi.Models.Request;

public class GetGameEventObjectRequest : BaseRequest
{
    public int EventId = 0;
    public GameEventType EventType = GameEventType.All;
    public string ClanId = "0";
    public int RunningNumber = 0;
    public string NewObjectInfo = "";

    public GetGameEventObjectRequest()
    {
    }

    public GetGameEventObjectRequest(int eventId, GameEventType eventType, string clanId, int runningNumber, string newObjectInfo)
    {
        EventId = eventId;
        EventType = eventType;
        ClanId = clanId;
        RunningNumber = runningNumber;
        // Only this constructor encodes the object info; code that sets the field directly must
        // pass it through EncodeXor itself.
        NewObjectInfo = KestroApi.ApiUtils.EncodeXor(newObjectInfo);
    }
}
