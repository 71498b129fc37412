using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Matches;

/// <summary>The current season's names: its board ("Trophy" + id, "Trophy" below 1) and its history ("Season" + id).</summary>
public sealed record Season(int Id)
{
    public string Board => Id < 1 ? "Trophy" : "Trophy" + Id.ToString(CultureInfo.InvariantCulture);

    public string History => "Season" + Id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One side of a recorded match, as its history entry gives it.</summary>
public sealed record MatchSide(long UserId, bool IsWin, int Score);

/// <summary>
/// Matches the server issues, so that one player can change another's season score only by a battle the server
/// handed out. A match is issued when the caller fetches the profile of a player who was in its last answer of the
/// current season board or the saga board (an attack), or who recorded a match against it this season (a revenge);
/// it lives a set time; a pair gets at most a set number a server day and none after a win, as the client's own
/// limit has it. The history entry binds to the match, and each side's score delta is accepted once, equal to what
/// that entry gives the side.
/// </summary>
internal static class MatchRules
{
    public const string Module = "matches";
    public const string SeasonKind = "season";
    public const string SagaKind = "saga";
    public const string SagaBoard = "Saga";
    public const int MaxDelta = 40;

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE board_views (
            viewer INTEGER NOT NULL,
            kind TEXT NOT NULL,
            target INTEGER NOT NULL,
            PRIMARY KEY (viewer, kind, target)
        ) WITHOUT ROWID;
        CREATE TABLE issued_matches (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            attacker INTEGER NOT NULL,
            target INTEGER NOT NULL,
            kind TEXT NOT NULL,
            history_name TEXT NOT NULL,
            day TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            history_id INTEGER,
            attacker_win INTEGER,
            attacker_score INTEGER,
            target_score INTEGER,
            attacker_claimed INTEGER NOT NULL DEFAULT 0,
            target_claimed INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX issued_matches_pair ON issued_matches(attacker, target, day);
        """,
        // One row per viewer and board kind: a board read writes at most that row.
        """
        DROP TABLE board_views;
        CREATE TABLE board_seen (
            viewer INTEGER NOT NULL,
            kind TEXT NOT NULL,
            shown TEXT NOT NULL,
            PRIMARY KEY (viewer, kind)
        ) WITHOUT ROWID;
        """,
    ];

    public static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The players of a board answer as <c>board_seen</c> keeps them: ",id,id," in ascending order, the viewer left out.</summary>
    public static string ViewText(long viewer, IEnumerable<long> shown) =>
        "," + string.Join(",", shown.Where(t => t != viewer).Distinct().Order().Select(t => t.ToString(CultureInfo.InvariantCulture))) + ",";

    /// <summary>What <paramref name="viewer"/> last saw of a board kind, as <see cref="ViewText"/> wrote it (null: nothing yet).</summary>
    public static string? LastView(DbConnection c, DbTransaction? tx, long viewer, string kind) =>
        c.Scalar<string>("SELECT shown FROM board_seen WHERE viewer = $v AND kind = $k", tx, ("$v", viewer), ("$k", kind));

    /// <summary>Replaces what <paramref name="viewer"/> last saw of a board kind with <paramref name="view"/> (a <see cref="ViewText"/>), in one row.</summary>
    public static void RecordView(DbConnection c, DbTransaction tx, long viewer, string kind, string view) =>
        c.Execute("INSERT INTO board_seen(viewer, kind, shown) VALUES($v, $k, $s) ON CONFLICT(viewer, kind) DO UPDATE SET shown = excluded.shown " +
            "WHERE board_seen.shown <> excluded.shown", tx, ("$v", viewer), ("$k", kind), ("$s", view));

    /// <summary>Issues (or keeps) a match of <paramref name="attacker"/> against <paramref name="target"/>; false when none may be.</summary>
    public static bool TryIssue(DbConnection c, DbTransaction tx, long attacker, long target, Season season, DateTime now, BackendSettings settings)
    {
        if (attacker == target)
        {
            return false;
        }
        var kind = Saw(c, tx, attacker, SeasonKind, target) || WasAttackedBy(c, tx, attacker, target, season) ? SeasonKind
            : Saw(c, tx, attacker, SagaKind, target) ? SagaKind : null;
        if (kind is null)
        {
            return false;
        }
        var historyName = kind == SeasonKind ? season.History : SagaBoard;
        var nowText = BackendClock.Format(now);
        var open = c.Scalar<long>(
            "SELECT COUNT(*) FROM issued_matches WHERE attacker = $a AND target = $t AND kind = $k AND history_name = $h " +
            "AND history_id IS NULL AND expires_at > $now", tx,
            ("$a", attacker), ("$t", target), ("$k", kind), ("$h", historyName), ("$now", nowText));
        if (open > 0)
        {
            return true;
        }
        var day = Day(now);
        var (issued, wins) = c.Query(
            "SELECT COUNT(*), COALESCE(SUM(CASE WHEN attacker_win = 1 THEN 1 ELSE 0 END), 0) FROM issued_matches WHERE attacker = $a AND target = $t AND day = $d", tx,
            r => (r.GetInt64(0), r.GetInt64(1)), ("$a", attacker), ("$t", target), ("$d", day)).First();
        if (wins > 0 || issued >= settings.MatchesPerPairPerDay)
        {
            return false;
        }
        c.Execute(
            "INSERT INTO issued_matches(attacker, target, kind, history_name, day, expires_at) VALUES($a, $t, $k, $h, $d, $e)", tx,
            ("$a", attacker), ("$t", target), ("$k", kind), ("$h", historyName), ("$d", day),
            ("$e", BackendClock.Format(now.AddMinutes(settings.MatchLifetimeMinutes))));
        return true;
    }

    private static bool Saw(DbConnection c, DbTransaction tx, long viewer, string kind, long target) =>
        LastView(c, tx, viewer, kind) is { } view && view.Contains("," + target.ToString(CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal);

    /// <summary>Whether <paramref name="attacker"/> recorded a match of this season against <paramref name="me"/>.</summary>
    private static bool WasAttackedBy(DbConnection c, DbTransaction tx, long me, long attacker, Season season) =>
        c.Scalar<long>(
            "SELECT COUNT(*) FROM event_histories h JOIN event_history_users u ON u.history_id = h.id AND u.user_id = $me " +
            "WHERE h.event_name = $n AND h.recorded_by = $by", tx, ("$me", me), ("$n", season.History), ("$by", attacker)) > 0;

    /// <summary>
    /// The sides of a match entry for the pair, checked: for the season both sides present, one winner, each score
    /// 1 to 40 in size with the sign of its result; for the saga only both sides present. Null when not so.
    /// </summary>
    public static (MatchSide Mine, MatchSide Theirs)? ReadSides(string details, long me, long other, bool season)
    {
        try
        {
            using var doc = JsonDocument.Parse(details);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("users", out var users) ||
                users.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            MatchSide? mine = null, theirs = null;
            foreach (var u in users.EnumerateArray())
            {
                if (u.ValueKind != JsonValueKind.Object || !long.TryParse(Api.WireJson.Text(u, "userId"), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    continue;
                }
                var side = new MatchSide(id, Api.WireJson.Bool(u, "isWin"), Api.WireJson.Int(u, "score"));
                if (id == me)
                {
                    mine ??= side;
                }
                else if (id == other)
                {
                    theirs ??= side;
                }
            }
            if (mine is null || theirs is null)
            {
                return null;
            }
            if (season && (mine.IsWin == theirs.IsWin || !Fits(mine) || !Fits(theirs)))
            {
                return null;
            }
            return (mine, theirs);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Fits(MatchSide side) =>
        Math.Abs(side.Score) is >= 1 and <= MaxDelta && side.Score > 0 == side.IsWin;

    /// <summary>The caller's open (issued, not yet recorded, not expired) match against <paramref name="other"/>.</summary>
    public static long? OpenMatch(DbConnection c, DbTransaction tx, long me, long other, string historyName, DateTime now) =>
        c.Scalar<long?>(
            "SELECT id FROM issued_matches WHERE attacker = $a AND target = $t AND history_name = $h AND history_id IS NULL " +
            "AND expires_at > $now ORDER BY id LIMIT 1", tx,
            ("$a", me), ("$t", other), ("$h", historyName), ("$now", BackendClock.Format(now)));

    /// <summary>Records the history entry of an open match and the scores it gives each side.</summary>
    public static void Bind(DbConnection c, DbTransaction tx, long matchId, long historyId, (MatchSide Mine, MatchSide Theirs) sides) =>
        c.Execute(
            "UPDATE issued_matches SET history_id = $hid, attacker_win = $w, attacker_score = $as, target_score = $ts WHERE id = $id", tx,
            ("$hid", historyId), ("$w", sides.Mine.IsWin ? 1 : 0), ("$as", sides.Mine.Score), ("$ts", sides.Theirs.Score), ("$id", matchId));

    /// <summary>
    /// Uses up one side of a recorded season match of <paramref name="me"/>: the opponent's (<paramref name="ofOpponent"/>)
    /// or its own, when the delta is exactly that side's score. False when no such match is left.
    /// </summary>
    public static bool Claim(DbConnection c, DbTransaction tx, long me, long? opponent, Season season, int delta, DateTime now)
    {
        var (scoreColumn, claimedColumn) = opponent is null ? ("attacker_score", "attacker_claimed") : ("target_score", "target_claimed");
        // Column names come from the fixed pair above; every value is a parameter.
        var id = c.Scalar<long?>(
            $"SELECT id FROM issued_matches WHERE attacker = $a AND (CAST($t AS INTEGER) IS NULL OR target = $t) AND kind = $k AND history_name = $h " +
            $"AND history_id IS NOT NULL AND {claimedColumn} = 0 AND {scoreColumn} = $d AND expires_at > $now ORDER BY id LIMIT 1", tx,
            ("$a", me), ("$t", opponent), ("$k", SeasonKind), ("$h", season.History), ("$d", delta), ("$now", BackendClock.Format(now)));
        if (id is null)
        {
            return false;
        }
        c.Execute($"UPDATE issued_matches SET {claimedColumn} = 1 WHERE id = $id", tx, ("$id", id));
        return true;
    }
}
