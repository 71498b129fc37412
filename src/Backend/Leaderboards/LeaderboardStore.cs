using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Leaderboards;

/// <summary>
/// Boards keyed by board name and clan id (the running number of event boards is kept but not part of the key,
/// so the writes and reads of the client meet).
/// </summary>
public static partial class LeaderboardStore
{
    public const string Module = "leaderboards";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE leaderboard_entries (
            board_name TEXT NOT NULL,
            clan_id TEXT NOT NULL,
            user_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            number_of_updates INTEGER NOT NULL DEFAULT 0,
            event_id INTEGER NOT NULL DEFAULT 0,
            event_type INTEGER NOT NULL DEFAULT 0,
            running_number INTEGER NOT NULL DEFAULT 0,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (board_name, clan_id, user_id)
        );
        CREATE INDEX leaderboard_rank ON leaderboard_entries(board_name, clan_id, score);
        CREATE INDEX leaderboard_user ON leaderboard_entries(user_id);
        """,
    ];

    /// <summary>Boards the game writes: "Trophy" + season, "Dragon", "Endless", "Saga", "EventObject_" + event id.</summary>
    [GeneratedRegex("^(Trophy[A-Za-z0-9_-]{1,40}|Dragon|Endless|Saga|EventObject_[0-9]{1,9})$")]
    public static partial Regex BoardName();

    /// <summary>The boards of the timed events ("Event" + event id), which players can only clear.</summary>
    [GeneratedRegex("^Event[0-9]{1,9}$")]
    public static partial Regex EventBoardName();

    /// <summary>"Event0" to "Event6": the event boards the rank popup reads by name; nothing is ever written there.</summary>
    [GeneratedRegex("^Event[0-6]$")]
    public static partial Regex ReadOnlyEventBoard();

    public sealed record Keys(string Board, string ClanId, int EventId, int EventType, int RunningNumber);

    /// <summary>Sets (or, with <paramref name="add"/>, adds to) a score, never below 0; returns the new score.</summary>
    public static int Write(DbConnection c, DbTransaction tx, long userId, Keys keys, int value, bool add, DateTime now)
    {
        var old = c.Scalar<long?>(
            "SELECT score FROM leaderboard_entries WHERE board_name = $b AND clan_id = $c AND user_id = $u", tx,
            ("$b", keys.Board), ("$c", keys.ClanId), ("$u", userId));
        var score = (int)Math.Clamp(add ? (old ?? 0) + (long)value : value, 0, int.MaxValue);
        c.Execute(
            "INSERT INTO leaderboard_entries(board_name, clan_id, user_id, score, number_of_updates, event_id, event_type, running_number, updated_at) " +
            "VALUES($b, $c, $u, $s, 1, $e, $t, $r, $now) ON CONFLICT(board_name, clan_id, user_id) DO UPDATE SET " +
            "score = excluded.score, number_of_updates = number_of_updates + 1, event_id = excluded.event_id, " +
            "event_type = excluded.event_type, running_number = excluded.running_number, updated_at = excluded.updated_at",
            tx, ("$b", keys.Board), ("$c", keys.ClanId), ("$u", userId), ("$s", score), ("$e", keys.EventId),
            ("$t", keys.EventType), ("$r", keys.RunningNumber), ("$now", BackendClock.Format(now)));
        return score;
    }

    /// <summary>Puts a user on a board with a score of 0 unless the user already stands there.</summary>
    public static void Join(DbConnection c, DbTransaction tx, long userId, string board, DateTime now) =>
        c.Execute(
            "INSERT INTO leaderboard_entries(board_name, clan_id, user_id, score, number_of_updates, event_id, event_type, running_number, updated_at) " +
            "VALUES($b, '0', $u, 0, 0, 0, 0, 0, $now) ON CONFLICT(board_name, clan_id, user_id) DO NOTHING",
            tx, ("$b", board), ("$u", userId), ("$now", BackendClock.Format(now)));

    /// <summary>
    /// A deleted account's entries: with a take-over account they move to it where it has no entry of its own
    /// (or a lower one); otherwise they are removed.
    /// </summary>
    public static void HandOver(DbConnection c, DbTransaction tx, long fromUser, long? toUser)
    {
        if (toUser is { } to)
        {
            c.Execute(
                "INSERT INTO leaderboard_entries(board_name, clan_id, user_id, score, number_of_updates, event_id, event_type, running_number, updated_at) " +
                "SELECT board_name, clan_id, $to, score, number_of_updates, event_id, event_type, running_number, updated_at " +
                "FROM leaderboard_entries WHERE user_id = $from AND true " +
                "ON CONFLICT(board_name, clan_id, user_id) DO UPDATE SET score = MAX(score, excluded.score)",
                tx, ("$to", to), ("$from", fromUser));
        }
        c.Execute("DELETE FROM leaderboard_entries WHERE user_id = $from", tx, ("$from", fromUser));
    }

    /// <summary>Rows of a board in rank order (1-based), from <paramref name="offset"/>, at most <paramref name="limit"/>.</summary>
    public static List<LeaderBoardItem> Page(
        DbConnection c, string board, string clanId, bool ascending, int offset, int limit, string applicationKey)
    {
        var order = ascending ? "e.score ASC" : "e.score DESC";
        // The order comes from a fixed pair of texts; everything else is a parameter.
        return c.Query(
            $"SELECT e.user_id, e.score, e.number_of_updates, e.event_id, e.event_type, e.running_number, u.fullname, u.avatar, u.is_test_user, " +
            "(SELECT attr_value FROM user_datas d WHERE d.user_id = e.user_id AND d.attr_name = $info) " +
            "FROM leaderboard_entries e JOIN users u ON u.id = e.user_id " +
            $"WHERE e.board_name = $b AND e.clan_id = $c AND u.deleted = 0 ORDER BY {order}, e.updated_at ASC, e.user_id ASC " +
            "LIMIT $lim OFFSET $off", null,
            r => new LeaderBoardItem
            {
                board_name = board,
                user_id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                score = r.GetInt32(1),
                number_of_updates = r.GetInt32(2),
                event_id = r.GetInt32(3),
                event_type = r.GetInt32(4),
                running_number = r.GetInt32(5),
                fullname = r.Text(6),
                avatar = r.Text(7),
                is_test_user = r.Text(8) == "true" ? "1" : "0",
                player_info = r.Text(9),
                clan_id = clanId,
            },
            ("$b", board), ("$c", clanId), ("$info", applicationKey + "_PlayerInfo"), ("$lim", limit), ("$off", offset))
            .Select((item, i) => { item.rank = offset + i + 1; return item; })
            .ToList();
    }

    /// <summary>The 1-based rank of a user on a board, or null when the user has no entry.</summary>
    public static int? RankOf(DbConnection c, string board, string clanId, bool ascending, long userId)
    {
        var mine = c.Query(
            "SELECT score, updated_at FROM leaderboard_entries WHERE board_name = $b AND clan_id = $c AND user_id = $u", null,
            r => (Score: r.GetInt64(0), At: r.GetString(1)), ("$b", board), ("$c", clanId), ("$u", userId)).FirstOrDefault();
        if (mine.At is null)
        {
            return null;
        }
        var better = ascending ? "e.score < $s" : "e.score > $s";
        var ahead = c.Scalar<long>(
            "SELECT COUNT(*) FROM leaderboard_entries e JOIN users u ON u.id = e.user_id " +
            $"WHERE e.board_name = $b AND e.clan_id = $c AND u.deleted = 0 AND ({better} OR (e.score = $s AND " +
            "(e.updated_at < $at OR (e.updated_at = $at AND e.user_id < $u))))", null,
            ("$b", board), ("$c", clanId), ("$s", mine.Score), ("$at", mine.At), ("$u", userId));
        return (int)ahead + 1;
    }
}
