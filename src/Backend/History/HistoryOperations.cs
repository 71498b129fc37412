/*
 * Stores match results and returns a player's recent ones. AddAsync validates the request and,
 * when an opponent is named, requires an open match found through MatchRules and binds the new
 * entry to it. The entry is one row in event_histories, linked through event_history_users to the
 * one or two players it concerns. GetAsync reads through those links, so trimming a player's
 * history means deleting links, not entries. The checks that need the database run inside the same
 * write as the inserts, before them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Matches;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;
using BattleKit.Backend.Users;

namespace BattleKit.Backend.History;

/// <summary>
/// Match history ("AddGameUserEventHistory", "GetGameUserEventHistory"). An entry naming another player must be
/// the record of a match the server issued (see <see cref="MatchRules"/>); its scores are what the season score
/// changes of both players are checked against.
/// </summary>
internal static partial class HistoryOperations
{
    public const string Module = "history";

    /// <summary>
    /// An entry and its players are kept apart so that one match can appear in two histories and
    /// leave each independently. The index starts with user_id because both the reading and the
    /// trimming begin from a player, whereas the primary key starts with history_id.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE event_histories (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            event_name TEXT NOT NULL,
            event_details TEXT NOT NULL,
            timestamp_float REAL NOT NULL,
            recorded_by INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE event_history_users (
            history_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            PRIMARY KEY (history_id, user_id)
        );
        CREATE INDEX event_history_users_user ON event_history_users(user_id, history_id);
        CREATE TABLE match_score_grants (
            history_id INTEGER NOT NULL,
            granter_id INTEGER NOT NULL,
            target_id INTEGER NOT NULL,
            PRIMARY KEY (history_id, granter_id, target_id)
        );
        """,
    ];

    /// <summary>
    /// Accepts "Saga" alone, or "Season" followed by 1 to 40 letters, digits, underscores or
    /// hyphens. "Season" with no id is refused.
    /// </summary>
    [GeneratedRegex("^(Saga|Season[A-Za-z0-9_-]{1,40})$")]
    private static partial Regex HistoryName();

    public static void Register(ApiOperations ops)
    {
        ops.Register("AddGameUserEventHistory", AddAsync);
        ops.Register("GetGameUserEventHistory", GetAsync);
    }

    private static async Task<ApiResult> AddAsync(ApiCall call)
    {
        var name = call.Text("GameEventName");
        var details = call.Text("GameEventDetail");
        // Duplicates are removed before counting, so a caller listed twice counts as one player
        // and the entry is treated as having no opponent.
        var users = call.Body.Strings("UserList").Distinct().ToList();
        if (!HistoryName().IsMatch(name))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "GameEventName must be Saga or Season<id>.");
        }
        // The caller has to be in the list, which prevents recording a match between two other
        // players. Ids are screened with TryId here, ahead of the long.Parse calls below that
        // would throw on text that is not a number.
        if (!users.Contains(call.UserId) || users.Count > 2 || users.Any(u => !AccountStore.TryId(u, out _)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "UserList must hold you and at most one opponent.");
        }
        if (details.Length > call.Settings.MaxHistoryDetailLength)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "GameEventDetail is too long.");
        }
        // Clients write the ticks as a float in general format ("6.3E+17") or as a plain number.
        if (!double.TryParse(call.Text("TimestampFloat"), NumberStyles.Float, CultureInfo.InvariantCulture, out var stamp))
        {
            // A missing or unreadable timestamp falls back to the server's current ticks, the same
            // unit clients send.
            stamp = call.Clock.UtcNow.Ticks;
        }
        // The lower bound of 1 matters to the trimming below: with 0 it would delete the link just
        // inserted. A request for 500 is cut to 100.
        var max = Math.Clamp(call.Int("MaxHistoryRecords", 10), 1, 100);
        var ids = users.Select(u => long.Parse(u, CultureInfo.InvariantCulture)).ToList();
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        // The cast to long? makes FirstOrDefault return null, not 0, when the caller is alone in
        // the list. The later steps use that null to skip the match checks.
        var opponent = ids.Where(i => i != me).Cast<long?>().FirstOrDefault();
        var season = new Season(await call.Services.GetRequiredService<AppData.ApplicationDataService>().SeasonIdAsync().ConfigureAwait(false));
        (MatchSide Mine, MatchSide Theirs)? sides = null;
        if (opponent is { } other)
        {
            // A record naming another player is the proof its score changes lean on: only for a match the server
            // issued, of this season or the saga, with results that fit the game's rules.
            if (name != season.History && name != MatchRules.SagaBoard)
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "A match against another player is recorded only for the current season or the saga.");
            }
            // The details are parsed before the write begins, so an invalid result is refused
            // without touching the store. The season flag is true for every name that got this far
            // except the saga board.
            sides = MatchRules.ReadSides(details, me, other, season: name != MatchRules.SagaBoard);
            if (sides is null)
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "GameEventDetail does not hold a valid result for both players.");
            }
        }
        var now = call.Clock.UtcNow;
        var store = call.Services.GetRequiredService<BackendStore>();
        var result = await store.WriteAsync((c, tx) =>
        {
            // Both players are checked before the first insert, so a deleted or unknown user
            // leaves neither an entry nor a link behind.
            foreach (var id in ids)
            {
                if (c.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = $u AND deleted = 0", tx, ("$u", id)) == 0)
                {
                    return ApiResult.Fail(ApiStatus.UserNotExist, "A user of UserList does not exist.");
                }
            }
            long? match = null;
            if (opponent is { } other)
            {
                // The match is looked up in the transaction that later binds it, and a null ends
                // the call before the entry is written.
                match = MatchRules.OpenMatch(c, tx, me, other, name, now);
                if (match is null)
                {
                    return ApiResult.Fail(ApiStatus.ErrorGeneric, "No match against that player was issued to you (or it expired).");
                }
            }
            // The generated id is returned by the insert itself, because both the match binding
            // and the player links below need it.
            var historyId = c.Scalar<long>(
                "INSERT INTO event_histories(event_name, event_details, timestamp_float, recorded_by, created_at) " +
                "VALUES($n, $d, $t, $by, $now) RETURNING id", tx,
                ("$n", name), ("$d", details), ("$t", stamp), ("$by", me), ("$now", BackendClock.Format(now)));
            if (match is { } matchId)
            {
                // The sides cannot be null here: a match is looked up only with an opponent, and
                // that path has already returned if ReadSides gave null.
                MatchRules.Bind(c, tx, matchId, historyId, sides!.Value);
            }
            foreach (var id in ids)
            {
                // The link goes in before the trimming so that the new entry counts among the
                // newest. OFFSET skips the $max highest ids and the rest are deleted: with max 10
                // and eleven links, the oldest goes. Other event names are not counted, and the
                // event_histories row remains, so the other player's link still leads to it.
                c.Execute("INSERT INTO event_history_users(history_id, user_id) VALUES($h, $u)", tx, ("$h", historyId), ("$u", id));
                // Keep each player's newest entries of this history only.
                c.Execute(
                    "DELETE FROM event_history_users WHERE user_id = $u AND history_id IN (" +
                    "SELECT l.history_id FROM event_history_users l JOIN event_histories h ON h.id = l.history_id " +
                    "WHERE l.user_id = $u AND h.event_name = $n ORDER BY h.id DESC LIMIT -1 OFFSET $max)", tx,
                    ("$u", id), ("$n", name), ("$max", max));
            }
            return ApiResult.Ok();
        }).ConfigureAwait(false);
        return result;
    }

    private static async Task<ApiResult> GetAsync(ApiCall call)
    {
        // The name is not checked against HistoryName here; one that matches no entry simply gives
        // an empty list.
        var name = call.Text("EventName");
        var limit = Math.Clamp(call.Int("Limit", 10), 1, 100);
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var store = call.Services.GetRequiredService<BackendStore>();
        // The user id comes from the session's call, not from a request field, so players read
        // only entries linked to themselves. Sorting by descending id makes the limit keep the
        // newest entries.
        var list = await store.ReadAsync(c => c.Query(
            "SELECT h.id, h.event_name, h.event_details, h.timestamp_float FROM event_history_users l " +
            "JOIN event_histories h ON h.id = l.history_id WHERE l.user_id = $u AND h.event_name = $n " +
            "ORDER BY h.id DESC LIMIT $lim", null,
            r => new EventHistory
            {
                id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                event_name = r.GetString(1),
                event_details = r.GetString(2),
                timestamp_float = r.GetDouble(3),
            },
            ("$u", me), ("$n", name), ("$lim", limit))).ConfigureAwait(false);
        // The answer runs from oldest to newest. With entries 7, 8 and 9 and a limit of 2, the
        // query yields 9, 8 and the client receives 8, 9.
        list.Reverse();
        return ApiResult.Ok(new GameEventsResponse { GameEvents = list });
    }
}
