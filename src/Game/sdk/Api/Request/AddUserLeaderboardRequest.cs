/*
 * Request body for a user's leaderboard entry; callers set the members after construction,
 * otherwise event 0, type All and clan "0" are sent.
 */
using BattleKit;
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class AddUserLeaderboardRequest : BaseRequest
{
    public string OtherUserId = "";
    public UserData LeaderboardDatas = new();
    public int EventId = 0;
    public GameEventType EventType = GameEventType.All;
    public string ClanId = "0";
    public int RunningNumber = 0;
}
