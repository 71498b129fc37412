/*
 * Describes a zone leaderboard query: the reference event names, the user's own event name, a row
 * limit and the keys of a game event.
 */
using BattleKit;

namespace KestroApi.Models.Request;

public class GetLeaderBoardByZoneRequest : BaseRequest
{
    public string[] ReferenceEventNames = [];
    public string UserEventName = "";
    public int Limit = 50;
    public int EventId = 0;
    public GameEventType EventType = GameEventType.All;
    public string ClanId = "0";
    public int RunningNumber = 0;

    public GetLeaderBoardByZoneRequest()
    {
    }

    /// <summary>
    /// The array is kept by reference, so later changes to its elements show in the request.
    /// </summary>
    public GetLeaderBoardByZoneRequest(string[] referenceEventNames, string userEventName, int limit, int eventId, GameEventType eventType, string clanId, int runningNumber)
    {
        ReferenceEventNames = referenceEventNames;
        UserEventName = userEventName;
        Limit = limit;
        EventId = eventId;
        EventType = eventType;
        ClanId = clanId;
        RunningNumber = runningNumber;
    }
}
