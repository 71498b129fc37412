/*
 * Stores reported events and user properties in two tables and reads them back by user id. The
 * POST and PUT routes read a JSON body through BodyAsync, check the name and write under the
 * calling user; the GET route lists one user's events for an operator. AddEventAsync counts the
 * event against daily quotas in the same transaction as its insert, so count and row are kept or
 * dropped together. Schema must have been migrated before the first call.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Analytics;

/// <summary>One analytics event as it arrived.</summary>
public sealed record AnalyticsEvent(string Uid, string Name, JsonObject Parameters, string AtUtc);

/// <summary>
/// The analytics sink: events with their parameters and user properties, kept per caller so tests and
/// operators can read what the game reported.
/// </summary>
public sealed class AnalyticsSink(BackendStore store, Time.BackendClock clock, Hosting.BackendSettings quotas)
{
    public const string Module = "services.analytics";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL,
            name TEXT NOT NULL,
            parameters TEXT NOT NULL,
            at_utc TEXT NOT NULL
        );
        CREATE INDEX services_analytics_events_uid ON services_analytics_events(uid, id);
        CREATE TABLE services_analytics_properties (
            uid TEXT NOT NULL,
            name TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (uid, name)
        ) WITHOUT ROWID;
        """,
    ];

    public Task AddEventAsync(Caller caller, string name, JsonObject parameters, string address = "")
    {
        // Read once, so the quota day and the stored time agree even when the write runs past
        // midnight.
        var now = clock.UtcNow;
        return store.WriteAsync((c, tx) =>
        {
            // Counted where the row is written; anonymous callers mint their own ids, so their address counts too.
            var day = Quotas.QuotaCounter.Day(now);
            // The address is counted only for anonymous callers, and only after the user's own
            // count has passed. If the address is then over its limit, the user's count has
            // already gone up, and the throw below rolls it back. With a limit of 1000, the 1000th
            // event of a day is stored and the 1001st is refused.
            var ok = Quotas.QuotaCounter.TryAdd(c, tx, "analytics:" + caller.Uid, day, TimeSpan.FromDays(1), 1, quotas.MaxAnalyticsEventsPerDay) &&
                     (!caller.IsAnonymous || Quotas.QuotaCounter.TryAdd(c, tx, "analytics:a:" + address, day, TimeSpan.FromDays(1), 1,
                         quotas.MaxAnonymousAnalyticsEventsPerDayPerAddress));
            if (!ok)
            {
                throw new DbException(DbError.RateLimited, $"At most {quotas.MaxAnalyticsEventsPerDay} analytics events a day.");
            }
            c.Execute(
                "INSERT INTO services_analytics_events(uid, name, parameters, at_utc) VALUES($u, $n, $p, $t)", tx,
                ("$u", caller.Uid), ("$n", name), ("$p", Json.Text(parameters)), ("$t", Time.BackendClock.Format(now)));
        });
    }

    /// <summary>
    /// Upsert on the key (uid, name): a user has one value per property, and the latest write
    /// replaces it.
    /// </summary>
    public Task SetPropertyAsync(Caller caller, string name, string value) =>
        store.WriteAsync((c, tx) => c.Execute(
            "INSERT INTO services_analytics_properties(uid, name, value) VALUES($u, $n, $v) " +
            "ON CONFLICT(uid, name) DO UPDATE SET value = excluded.value", tx, ("$u", caller.Uid), ("$n", name), ("$v", value)));

    /// <summary>
    /// Ordered by id, so events come back in the order they were inserted, which the (uid, id)
    /// index supports. The null-forgiving parse relies on AddEventAsync storing the text of a
    /// JsonObject.
    /// </summary>
    public Task<List<AnalyticsEvent>> EventsAsync(string uid) =>
        store.ReadAsync(c => c.Query("SELECT uid, name, parameters, at_utc FROM services_analytics_events WHERE uid = $u ORDER BY id", null,
            r => new AnalyticsEvent(r.GetString(0), r.GetString(1), JsonNode.Parse(r.GetString(2))!.AsObject(), r.GetString(3)), ("$u", uid)));

    /// <summary>
    /// The primary key (uid, name) rules out a repeated name, on which ToDictionary would throw.
    /// </summary>
    public Task<Dictionary<string, string>> PropertiesAsync(string uid) =>
        store.ReadAsync(c => c.Query("SELECT name, value FROM services_analytics_properties WHERE uid = $u", null,
            r => (r.GetString(0), r.GetString(1)), ("$u", uid)).ToDictionary(p => p.Item1, p => p.Item2));

    public static void Map(WebApplication app)
    {
        app.MapPost("/services/analytics/events", (HttpContext http, AnalyticsSink sink) => Run(http, async caller =>
        {
            var body = await BodyAsync(http).ConfigureAwait(false);
            var name = body["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : "";
            if (name.Length is 0 or > 100)
            {
                throw new DbException(DbError.InvalidJson, "An event has a name of 1 to 100 characters.");
            }
            // Parameters that are missing, null or not an object are stored as an empty object
            // instead of being refused. An unknown remote address becomes an empty string, so
            // anonymous callers without one share a single address counter.
            await sink.AddEventAsync(caller, name, body["parameters"]?.DeepClone() as JsonObject ?? [],
                http.Connection.RemoteIpAddress?.ToString() ?? "").ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        app.MapPut("/services/analytics/properties", (HttpContext http, AnalyticsSink sink) => Run(http, async caller =>
        {
            var body = await BodyAsync(http).ConfigureAwait(false);
            var name = body["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : "";
            // A missing value, or one that isn't text, is stored as an empty string; it doesn't
            // remove the property.
            var value = body["value"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "";
            if (name.Length is 0 or > 100)
            {
                throw new DbException(DbError.InvalidJson, "A property has a name of 1 to 100 characters.");
            }
            await sink.SetPropertyAsync(caller, name, value).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        // Operators read what a player reported.
        app.MapGet("/services/analytics/events", async (HttpContext http, AnalyticsSink sink) =>
        {
            // This handler has no caller and doesn't go through Run, so it turns a DbException
            // into an error response itself.
            try
            {
                OperatorCheck.Require(http);
                var events = await sink.EventsAsync(http.Request.Query["uid"].ToString()).ConfigureAwait(false);
                var list = new JsonArray([.. events.Select(e => (JsonNode)new JsonObject
                {
                    ["name"] = e.Name, ["parameters"] = e.Parameters.DeepClone(), ["at"] = e.AtUtc,
                })]);
                return JsonText("{\"events\":" + Json.Text(list) + "}");
            }
            catch (DbException e)
            {
                return Error(e.Error, e.Message);
            }
        });
    }

    private static async Task<JsonObject> BodyAsync(HttpContext http)
    {
        try
        {
            // Parse returns null for the JSON text null, and the cast gives null for an array or a
            // plain value, so these all end in the same InvalidJson error.
            return JsonNode.Parse(await ReadBodyAsync(http.Request, 64 * 1024).ConfigureAwait(false)) as JsonObject
                ?? throw new DbException(DbError.InvalidJson, "Send a JSON object.");
        }
        catch (System.Text.Json.JsonException)
        {
            throw new DbException(DbError.InvalidJson, "The body is not JSON.");
        }
    }
}
