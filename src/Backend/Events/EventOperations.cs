/*
 * Appends client-reported events and player action logs to two tables. Both event operations turn
 * their input into one list of tuples and pass it to StoreAsync, which checks the list, charges it
 * to daily quotas and inserts it in a single transaction, so a batch is stored whole or not at
 * all. LogActionsAsync writes its own table and needs the caller's user id. Steps must have
 * created the tables and indexes first.
 */
using System.Globalization;
using System.Text.Json;
using BattleKit.Backend.Api;
using BattleKit.Backend.Quotas;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Events;

/// <summary>Analytics events and action logs, kept for the operator. Events may arrive before a login.</summary>
internal static class EventOperations
{
    public const string Module = "events";
    /// <summary>
    /// Limits one request, for event lists and action lists alike; the daily quotas are counted
    /// separately.
    /// </summary>
    private const int MaxEvents = 1000;
    private const int MaxText = 1024;

    /// <summary>
    /// The entries are ordered: the second indexes the table that the first creates.
    /// user_events.user_id allows NULL for events sent without a session, while an action log row
    /// must have a user.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE user_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER,
            device_id TEXT NOT NULL,
            event_name TEXT NOT NULL,
            event_detail TEXT NOT NULL,
            event_value TEXT NOT NULL,
            event_date TEXT NOT NULL,
            received_at TEXT NOT NULL
        );
        CREATE INDEX user_events_name ON user_events(event_name);
        CREATE TABLE user_action_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            sequence INTEGER NOT NULL,
            action_date TEXT NOT NULL,
            action_detail TEXT NOT NULL,
            time_stamp TEXT NOT NULL,
            received_at TEXT NOT NULL
        );
        """,
        """
        CREATE INDEX user_events_user_day ON user_events(user_id, received_at);
        CREATE INDEX user_events_device_day ON user_events(device_id, received_at);
        """,
    ];

    public static void Register(ApiOperations ops)
    {
        // A single event becomes a list of one with an empty date, so it passes the same checks
        // and quotas as a batch. Because no session is required here, StoreAsync has to cope with
        // a null Session.
        ops.Register("SendUserEvent", call => StoreAsync(call,
            [(call.Text("EventName"), call.Text("EventDetail"), call.Text("EventValue"), "")]), needsSession: false);
        ops.Register("SendUserEventList", call => StoreAsync(call,
            [.. call.Body.Items("EventList").Select(e => (e.Text("eventName"), e.Text("eventDetail"), e.Text("eventValue"), e.Text("eventDate")))]),
            needsSession: false);
        ops.Register("SendGameUserActionLog", LogActionsAsync);
    }

    private static async Task<ApiResult> StoreAsync(ApiCall call, List<(string Name, string Detail, string Value, string Date)> events)
    {
        if (events.Count > MaxEvents)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Too many events in one request.");
        }
        // A name of 128 characters passes; an empty one or one of 129 refuses the whole batch.
        if (events.Any(e => e.Name.Length is 0 or > 128))
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "An event has no name or an overlong one.");
        }
        // Stays null without a session; this choice also decides below which quota counters are
        // charged.
        long? userId = call.Session is { } s ? long.Parse(s.UserId, CultureInfo.InvariantCulture) : null;
        var now = BackendClock.Format(call.Clock.UtcNow);
        var quota = call.Settings.MaxAnalyticsEventsPerDay;
        var store = call.Services.GetRequiredService<BackendStore>();
        var dayStart = QuotaCounter.Day(call.Clock.UtcNow);
        var address = call.Http.Connection.RemoteIpAddress?.ToString() ?? "";
        try
        {
            // Each counter is charged with the batch size, not with 1. Without a session the
            // device counter is charged first, and the address counter only if that succeeds.
            await store.WriteAsync((c, tx) =>
            {
                // Counted in the transaction that stores them: per player with a session, else per device id and,
                // as the caller picks its device id, per address too.
                var ok = userId is { } u
                    ? QuotaCounter.TryAdd(c, tx, "events:u:" + u.ToString(CultureInfo.InvariantCulture), dayStart, TimeSpan.FromDays(1), events.Count, quota)
                    : QuotaCounter.TryAdd(c, tx, "events:d:" + call.DeviceId, dayStart, TimeSpan.FromDays(1), events.Count, quota) &&
                      QuotaCounter.TryAdd(c, tx, "events:a:" + address, dayStart, TimeSpan.FromDays(1), events.Count,
                          call.Settings.MaxAnonymousAnalyticsEventsPerDayPerAddress);
                if (!ok)
                {
                    // Throwing, not returning, is what undoes the counting. If 40 events fit the
                    // device quota but not the address quota, the 40 already added to the device
                    // counter are rolled back too.
                    throw new QuotaExceededException($"At most {quota} events a day; these were not stored.");
                }
                foreach (var (name, detail, value, date) in events)
                {
                    // The name goes in uncut because its length was checked above. event_date is
                    // the client's claim, while received_at is the server's time, taken once and
                    // so equal for the whole batch.
                    c.Execute(
                        "INSERT INTO user_events(user_id, device_id, event_name, event_detail, event_value, event_date, received_at) " +
                        "VALUES($u, $d, $n, $det, $v, $date, $now)", tx,
                        ("$u", userId), ("$d", call.DeviceId), ("$n", name), ("$det", Cut(detail)), ("$v", Cut(value)),
                        ("$date", Cut(date)), ("$now", now));
                }
            }).ConfigureAwait(false);
        }
        catch (QuotaExceededException e)
        {
            // Turns only the quota exception into a refusal; other failures of the store pass on
            // to the caller.
            return ApiResult.Fail(ApiStatus.ErrorGeneric, e.Message);
        }
        return ApiResult.Ok();
    }

    private static async Task<ApiResult> LogActionsAsync(ApiCall call)
    {
        var actions = call.Body.Items("ActionList").ToList();
        // An element that is not an object refuses the whole list before anything is written.
        if (actions.Count > MaxEvents || actions.Any(a => a.ValueKind != JsonValueKind.Object))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "ActionList is not a list of actions.");
        }
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var now = BackendClock.Format(call.Clock.UtcNow);
        var store = call.Services.GetRequiredService<BackendStore>();
        await store.WriteAsync((c, tx) =>
        {
            // Sequence and both client times are stored as reported, without ordering or duplicate
            // checks; received_at is the server's own time.
            foreach (var a in actions)
            {
                c.Execute(
                    "INSERT INTO user_action_logs(user_id, sequence, action_date, action_detail, time_stamp, received_at) " +
                    "VALUES($u, $s, $d, $det, $t, $now)", tx,
                    ("$u", me), ("$s", a.Int("sequence")), ("$d", Cut(a.Text("action_date"))),
                    ("$det", Cut(a.Text("action_detail"))), ("$t", Cut(a.Text("time_stamp"))), ("$now", now));
            }
        }).ConfigureAwait(false);
        return ApiResult.Ok();
    }

    /// <summary>
    /// Shortens instead of refusing: of 1500 characters the first 1024 are kept.
    /// </summary>
    private static string Cut(string text) => text.Length <= MaxText ? text : text[..MaxText];
}
