/*
 * Applies a delta to a game event object found by event id, type, clan id and running number;
 * Delta is 0 unless set.
 */
using BattleKit;

namespace KestroApi.Models.Request;

public class UpdateGameEventObjectRequest : BaseRequest
{
    public int EventId = 0;
    public GameEventType EventType = GameEventType.All;
    public string ClanId = "0";
    public int RunningNumber = 0;
    public int Delta = 0;

    public UpdateGameEventObjectRequest()
    {
    }

    public UpdateGameEventObjectRequest(int eventId, GameEventType eventType, string clanId, int runningNumber, int delta)
    {
        EventId = eventId;
        EventType = eventType;
        ClanId = clanId;
        RunningNumber = runningNumber;
        Delta = delta;
    }
}
