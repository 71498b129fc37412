using BattleKit.Tests.Sdk;

namespace BattleKit.Tests.Game;

/// <summary>The leaderboard rows the backend stored.</summary>
public static class Boards
{
    /// <summary>The user's score on a board (clan id "0" unless named), or null without a row.</summary>
    public static long? Score(BackendFixture backend, string userId, string board, string clanId = "0") =>
        backend.Host.Store.ReadNow(conn => BattleKit.Backend.Storage.DbCommands.Scalar<long?>(conn,
            "SELECT score FROM leaderboard_entries WHERE board_name = $b AND clan_id = $c AND user_id = $u", null,
            ("$b", board), ("$c", clanId), ("$u", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture))));
}
