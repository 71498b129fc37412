/*
 * Serves three kinds of counters from three tables: per-user stats, per-object stats and the
 * objects of game events. Register binds each operation name to a handler. A handler checks the
 * whole request before it opens the store, so a refused request writes nothing. Handlers that
 * change data do their upserts and read the result back inside one WriteAsync callback, so the
 * answer already contains the new values. Steps holds the tables these statements rely on and has
 * to be applied before any handler runs.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Counters;

/// <summary>
/// User stat points (only the caller's own), server object counters, and the objects of timed game events with
/// their points (a capped delta per request).
/// </summary>
internal static partial class CounterOperations
{
    public const string Module = "counters";
    /// <summary>
    /// Bounds the item list of the user stat update and of both object stat operations. A list of
    /// 100 passes; 101 refuses the whole request instead of being shortened.
    /// </summary>
    private const int MaxItems = 100;

    /// <summary>
    /// The UNIQUE constraints and the composite primary key are more than integrity checks: the ON
    /// CONFLICT targets in the upserts below name exactly these columns, and SQLite rejects such a
    /// statement when no matching unique index exists. Change a key here only together with its
    /// upsert.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE user_stat_points (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            field_name TEXT NOT NULL,
            field_value_float REAL NOT NULL DEFAULT 0,
            field_value_char TEXT NOT NULL DEFAULT '',
            UNIQUE (user_id, field_name)
        );
        CREATE TABLE object_stat_points (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            object_id TEXT NOT NULL,
            field_name TEXT NOT NULL,
            field_type INTEGER NOT NULL DEFAULT 1,
            field_value_float REAL NOT NULL DEFAULT 0,
            field_value_char TEXT NOT NULL DEFAULT '',
            field_value_int INTEGER NOT NULL DEFAULT 0,
            UNIQUE (object_id, field_name)
        );
        CREATE TABLE event_objects (
            event_id INTEGER NOT NULL,
            event_type INTEGER NOT NULL,
            clan_id TEXT NOT NULL,
            running_number INTEGER NOT NULL,
            object_point INTEGER NOT NULL DEFAULT 0,
            level INTEGER NOT NULL DEFAULT 0,
            object_info TEXT NOT NULL DEFAULT '',
            updated_at TEXT NOT NULL,
            PRIMARY KEY (event_id, event_type, clan_id, running_number)
        );
        """,
    ];

    /// <summary>
    /// One rule for user stat names, object ids and object field names. At least one character is
    /// required, so an empty name fails the match and refuses the request.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex Name();

    public static void Register(ApiOperations ops)
    {
        ops.Register("AddUserStatPoint", AddUserStatAsync);
        ops.Register("GetUserStatPoint", GetUserStatAsync);
        // Both object operations share one handler, so they validate ids and build their answer
        // the same way; the flag adds the credential check and the upsert.
        ops.Register("AddServerObjectStatPoint", call => ObjectStatsAsync(call, write: true));
        ops.Register("GetServerObjectStatPoint", call => ObjectStatsAsync(call, write: false));
        ops.Register("GetGameEventObject", GetEventObjectAsync);
        ops.Register("UpdateGameEventObjectPoint", UpdateEventObjectAsync);
    }

    /// <summary>The caller's stats, for the login answer as well.</summary>
    public static List<UserStatPoint> ReadUserStats(DbConnection c, DbTransaction? tx, long userId) =>
        c.Query("SELECT id, field_name, field_value_float, field_value_char FROM user_stat_points WHERE user_id = $u ORDER BY id", tx,
            r => new UserStatPoint
            {
                id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                user_id = userId.ToString(CultureInfo.InvariantCulture),
                field_name = r.GetString(1),
                field_value_float = r.GetDouble(2),
                field_value_char = r.GetString(3),
            },
            ("$u", userId));

    private static bool IsCaller(ApiCall call)
    {
        // An empty OtherUserId means the caller. Otherwise the comparison is on the exact text, so
        // "07" is not accepted for user "7".
        var other = call.Text("OtherUserId");
        return other.Length == 0 || other == call.UserId;
    }

    private static async Task<ApiResult> AddUserStatAsync(ApiCall call)
    {
        if (!IsCaller(call))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only your own stat points can change.");
        }
        var items = call.Body.Items("UserStatPoints").ToList();
        // One bad name refuses the entire list, so a client never has to work out which of its
        // items were applied.
        if (items.Count > MaxItems || items.Any(i => !Name().IsMatch(i.Text("field_name"))))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "A stat name is not valid.");
        }
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var store = call.Services.GetRequiredService<BackendStore>();
        var stats = await store.WriteAsync((c, tx) =>
        {
            // Items are applied in request order within one transaction. A name that occurs twice
            // is added twice, the second upsert starting from the result of the first.
            foreach (var item in items)
            {
                var delta = Number(item, "delta");
                // The total is held at zero or above after each item, not at the end. With 5
                // stored, a delta of -8 gives MAX(0, -3) = 0, and a following +2 gives 2, not -1.
                // A first insert is floored the same way, so a new stat with -3 starts at 0.
                c.Execute(
                    "INSERT INTO user_stat_points(user_id, field_name, field_value_float, field_value_char) VALUES($u, $n, MAX(0, $d), $ch) " +
                    "ON CONFLICT(user_id, field_name) DO UPDATE SET field_value_float = MAX(0, field_value_float + $d), " +
                    "field_value_char = CASE WHEN $ch = '' THEN field_value_char ELSE $ch END", tx,
                    ("$u", me), ("$n", item.Text("field_name")), ("$d", delta), ("$ch", item.Text("field_value_char")));
            }
            // Passing tx lets the query see the upserts above before they are committed. The
            // answer lists all stats of the user, not just the changed ones.
            return ReadUserStats(c, tx, me);
        }).ConfigureAwait(false);
        return ApiResult.Ok(new UserStatsResponse { user_stats = stats });
    }

    private static async Task<ApiResult> GetUserStatAsync(ApiCall call)
    {
        if (!IsCaller(call))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only your own stat points can be read.");
        }
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var store = call.Services.GetRequiredService<BackendStore>();
        var stats = await store.ReadAsync(c => ReadUserStats(c, null, me)).ConfigureAwait(false);
        return ApiResult.Ok(new UserStatsResponse { user_stats = stats });
    }

    private static async Task<ApiResult> ObjectStatsAsync(ApiCall call, bool write)
    {
        // Server objects are shared by every player: only an operator moves them.
        if (write && !call.Services.GetRequiredService<Operators.OperatorCredential>().VerifyField(call.Text("AdminToken"), call.Cipher, call.Address))
        {
            return ApiResult.Fail(ApiStatus.WrongCredential, "Changing a server object needs the operator credential.");
        }
        // Reads and writes go through the same check, and both the object id and the field name of
        // each item must match, since together they form the row's key.
        var items = call.Body.Items("ObjectStatPoints").ToList();
        if (items.Count > MaxItems || items.Any(i => !Name().IsMatch(i.Text("object_id")) || !Name().IsMatch(i.Text("field_name"))))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "An object id or field name is not valid.");
        }
        var store = call.Services.GetRequiredService<BackendStore>();
        // Runs one query per requested item, so the answer keeps the request's order and length,
        // and a repeated item is answered twice. A pair without a row gets an entry that carries
        // only its id and field name, not a gap. The integer column can grow past 32 bits because
        // updates keep adding to it, so it is clamped on the way out: a stored 3,000,000,000 is
        // returned as 2,147,483,647 while the row keeps the full number.
        List<ObjectStatPoint> Read(DbConnection c, DbTransaction? tx) =>
            [.. items.Select(i => c.Query(
                "SELECT id, field_type, field_value_float, field_value_char, field_value_int FROM object_stat_points " +
                "WHERE object_id = $o AND field_name = $f", tx,
                r => new ObjectStatPoint
                {
                    id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                    object_id = i.Text("object_id"),
                    field_name = i.Text("field_name"),
                    field_type = r.GetInt32(1),
                    field_value_float = r.GetDouble(2),
                    field_value_char = r.GetString(3),
                    field_value_int = (int)Math.Clamp(r.GetInt64(4), int.MinValue, int.MaxValue),
                },
                ("$o", i.Text("object_id")), ("$f", i.Text("field_name"))).FirstOrDefault()
                ?? new ObjectStatPoint { object_id = i.Text("object_id"), field_name = i.Text("field_name") })];

        if (!write)
        {
            return ApiResult.Ok(new ObjectStatPointsResponse { ObjectStatPoints = await store.ReadAsync(c => Read(c, null)).ConfigureAwait(false) });
        }
        var result = await store.WriteAsync((c, tx) =>
        {
            // Unlike user stats, these totals may go negative: 7 stored and -10 sent gives -3.
            // Both numeric columns are added to whatever the type is. The type is clamped to 0
            // through 2, so 5 is stored as 2. On an existing row the text changes only for type 0;
            // a first insert stores the text for any type.
            foreach (var i in items)
            {
                // Numbers are deltas; a text value replaces the stored one.
                c.Execute(
                    "INSERT INTO object_stat_points(object_id, field_name, field_type, field_value_float, field_value_char, field_value_int) " +
                    "VALUES($o, $f, $t, $fl, $ch, $in) ON CONFLICT(object_id, field_name) DO UPDATE SET field_type = $t, " +
                    "field_value_float = field_value_float + $fl, field_value_int = field_value_int + $in, " +
                    "field_value_char = CASE WHEN $t = 0 THEN $ch ELSE field_value_char END", tx,
                    ("$o", i.Text("object_id")), ("$f", i.Text("field_name")), ("$t", Math.Clamp(i.Int("field_type", 1), 0, 2)),
                    ("$fl", Number(i, "field_value_float")), ("$ch", i.Text("field_value_char")), ("$in", (long)i.Int("field_value_int")));
            }
            // Reads through the open transaction, so the totals returned include the deltas just
            // added.
            return Read(c, tx);
        }).ConfigureAwait(false);
        return ApiResult.Ok(new ObjectStatPointsResponse { ObjectStatPoints = result });
    }

    /// <summary>
    /// Mirrors the primary key of event_objects. KeysOf builds it, so the numbers are not negative
    /// and ClanId is not empty.
    /// </summary>
    private sealed record EventKeys(int EventId, int EventType, string ClanId, int RunningNumber);

    /// <summary>The event keys, or null when one is of the wrong kind or out of range.</summary>
    private static EventKeys? KeysOf(ApiCall call)
    {
        var clan = call.Text("ClanId");
        var clanMember = call.Body.Member("ClanId");
        // The order matters: TryGetProperty throws on an element that is not an object, so the
        // body's kind is tested first. EventId must be present in the body, while EventType and
        // RunningNumber have no such presence test. A ClanId of 40 characters passes and 41 does
        // not.
        if (clan.Length > 40 || clanMember.ValueKind is JsonValueKind.Object or JsonValueKind.Array ||
            call.Body.ValueKind != JsonValueKind.Object || !call.Body.TryGetProperty("EventId", out _) ||
            !call.Body.TryStrictInt("EventId", 0, out var eventId) || !call.Body.TryStrictInt("EventType", 0, out var eventType) ||
            !call.Body.TryStrictInt("RunningNumber", 0, out var running) || eventId < 0 || eventType < 0 || running < 0)
        {
            return null;
        }
        // An empty clan becomes "0", the value MayUse accepts without a roster lookup. Callers
        // that send no clan therefore share one object per event, type and running number.
        return new EventKeys(eventId, eventType, clan.Length == 0 ? "0" : clan, running);
    }

    /// <summary>A clan's event object is its members' business only.</summary>
    private static bool MayUse(ApiCall call, EventKeys keys) =>
        keys.ClanId == "0" ||
        call.Services.GetRequiredService<Services.Identity.IClanRoster>().Find(keys.ClanId, call.UserId)?.IsApproved == true;

    /// <summary>
    /// The four keys are the whole primary key, so at most one row matches. Both callers upsert
    /// first in the same transaction, so the row exists by the time this runs.
    /// </summary>
    private static EventObject? ReadEventObject(DbConnection c, DbTransaction? tx, EventKeys k) =>
        c.Query("SELECT object_point, level, object_info FROM event_objects WHERE event_id = $e AND event_type = $t AND clan_id = $c AND running_number = $r", tx,
            r => new EventObject
            {
                event_id = k.EventId,
                event_type = k.EventType,
                clan_id = k.ClanId,
                running_number = k.RunningNumber,
                object_point = r.GetInt32(0),
                level = r.GetInt32(1),
                object_info = r.GetString(2),
            },
            ("$e", k.EventId), ("$t", k.EventType), ("$c", k.ClanId), ("$r", k.RunningNumber)).FirstOrDefault();

    /// <summary>
    /// The event's object, created from the client's description when it does not exist yet: a boss kept on the
    /// server starts at the full health the first player proposes, within the operator's bound, never at 0.
    /// </summary>
    private static async Task<ApiResult> GetEventObjectAsync(ApiCall call)
    {
        var keys = KeysOf(call);
        if (keys is null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The event keys are not valid.");
        }
        // Has to follow the null check, because the roster lookup needs the clan id from the keys.
        if (!MayUse(call, keys))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only the clan's members see its event object.");
        }
        var info = WireJson.TryParse<EventObject>(call.Cipher.Decode(call.Text("NewObjectInfo")));
        var store = call.Services.GetRequiredService<BackendStore>();
        var now = BackendClock.Format(call.Clock.UtcNow);
        var obj = await store.WriteAsync((c, tx) =>
        {
            // With two first callers, the earlier insert wins and the later proposal is dropped by
            // DO NOTHING; both then read the same row. Without a parsed description the points and
            // level are 0. With a bound of 1000, a proposal of 5000 becomes 1000 and -5 becomes 0.
            // The inner Math.Max keeps the upper limit from falling below 0, where Math.Clamp
            // would throw.
            c.Execute(
                "INSERT INTO event_objects(event_id, event_type, clan_id, running_number, object_point, level, object_info, updated_at) " +
                "VALUES($e, $t, $c, $r, $p, $l, $i, $now) ON CONFLICT DO NOTHING", tx,
                ("$e", keys.EventId), ("$t", keys.EventType), ("$c", keys.ClanId), ("$r", keys.RunningNumber),
                ("$p", Math.Clamp(info?.object_point ?? 0, 0, Math.Max(0, call.Settings.MaxEventObjectPoints))),
                ("$l", info?.level ?? 0), ("$i", Cut(info?.object_info ?? "")), ("$now", now));
            return ReadEventObject(c, tx, keys);
        }).ConfigureAwait(false);
        return ApiResult.Ok(new GameEventObjectResponse { GameEventObject = obj });
    }

    private static async Task<ApiResult> UpdateEventObjectAsync(ApiCall call)
    {
        var keys = KeysOf(call);
        // The delta is widened to long before Math.Abs, which throws for int.MinValue as an int.
        // The cap applies in both directions, and a delta equal to it is accepted.
        if (keys is null || !call.Body.TryStrictInt("Delta", 0, out var delta) || Math.Abs((long)delta) > call.Settings.MaxEventObjectDelta)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The event keys or the delta are not valid.");
        }
        if (!MayUse(call, keys))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only the clan's members change its event object.");
        }
        var store = call.Services.GetRequiredService<BackendStore>();
        var now = BackendClock.Format(call.Clock.UtcNow);
        var obj = await store.WriteAsync((c, tx) =>
        {
            // Adding inside the statement means concurrent updates do not overwrite each other's
            // result. Points stop at zero: 30 with a delta of -50 gives 0, and a later +10 gives
            // 10. A missing row is created from the delta, with level and object_info taking their
            // column defaults.
            c.Execute(
                "INSERT INTO event_objects(event_id, event_type, clan_id, running_number, object_point, updated_at) " +
                "VALUES($e, $t, $c, $r, MAX(0, $d), $now) ON CONFLICT(event_id, event_type, clan_id, running_number) " +
                "DO UPDATE SET object_point = MAX(0, object_point + $d), updated_at = $now", tx,
                ("$e", keys.EventId), ("$t", keys.EventType), ("$c", keys.ClanId), ("$r", keys.RunningNumber), ("$d", delta), ("$now", now));
            return ReadEventObject(c, tx, keys);
        }).ConfigureAwait(false);
        return ApiResult.Ok(new GameEventObjectResponse { GameEventObject = obj });
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" works on any server locale. Text that does not
    /// parse, such as "1,5", and NaN or infinity become 0, which leaves an added total unchanged;
    /// an infinity let through would stick in the stored sum.
    /// </summary>
    private static double Number(JsonElement item, string name) =>
        double.TryParse(item.Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// Limits object_info to 65,536 characters, counted as UTF-16 units and not as bytes. Longer
    /// text is shortened, not refused.
    /// </summary>
    private static string Cut(string text) => text.Length <= 64 * 1024 ? text : text[..(64 * 1024)];
}
