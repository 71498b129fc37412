using System.Globalization;

namespace BattleKit;

/// <summary>The names a player leaderboard is fetched and cached by.</summary>
public static class RankBoards
{
    public const int TopLimit = 50;
    public const int NearByLimit = 25;

    /// <summary>
    /// The type's name, followed by the id when it is 0 or more. The ladder's first season is written as plain
    /// "Trophy" by the battles and the backend, so season ids below 1 read that board.
    /// </summary>
    public static string Name(LeaderBoardType type, int id)
    {
        if (type == LeaderBoardType.Trophy && id < 1)
        {
            return "Trophy";
        }
        return id >= 0 ? type + id.ToString(CultureInfo.InvariantCulture) : type.ToString();
    }

    /// <summary>The cache key of one view of a board: its name and "True" for the top view, "False" for the near-by one.</summary>
    public static string Key(string boardName, bool isTop) => boardName + (isTop ? "True" : "False");

    /// <summary>The season chest a ladder rank earns, or -1 for none.</summary>
    public static int TrophyChest(int rank) => rank switch
    {
        < 1 => -1,
        < 4 => 14,
        <= 10 => 6,
        <= 20 => 8,
        <= 50 => 5,
        _ => -1,
    };
}
