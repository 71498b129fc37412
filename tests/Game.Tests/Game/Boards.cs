using BattleKit.Tests.Sdk;

namespace BattleKit.Tests.Game;

/// <summary>The leaderboard rows the backend stored.</summary>
public static class Boards
{
    /// <summary>The user's score on a board (clan id "0" unless named), or null without a row.</summary>
    public static long? Score(BackendFixture backend, string userId, string board, string clanId = "0") =>
        backend.Host.Store.ReadNow(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT score FROM leaderboard_entries WHERE board_name = $b AND clan_id = $c AND user_id = $u";
            cmd.Parameters.AddWithValue("$b", board);
            cmd.Parameters.AddWithValue("$c", clanId);
            cmd.Parameters.AddWithValue("$u", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture));
            return cmd.ExecuteScalar() is long score ? score : (long?)null;
        });
}
