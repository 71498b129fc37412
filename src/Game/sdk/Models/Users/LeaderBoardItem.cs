using BattleKit;

namespace Kestro.Models.Users;

/// <summary>One row of a leaderboard.</summary>
public class LeaderBoardItem : BaseModel
{
    public int rank = 0;
    public string board_name = "";
    public int score = 0;
    public string user_id = "";
    public string fullname = "";
    public string avatar = "";
    public string title = "";
    public string is_test_user = "0";
    public string player_info = "";
    public int event_id = 0;
    public GameEventType event_type = GameEventType.All;
    public string clan_id = "0";
    public int running_number = 0;
    public int number_of_updates = 0;

    /// <summary>The player's public profile kept as JSON text; null when empty or unreadable.</summary>
    public T? GetPlayerInfo<T>() where T : class => CreateFromJSON<T>(player_info);
}
