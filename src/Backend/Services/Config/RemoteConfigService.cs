/*
 * Keeps a table of text values and serves it over two routes on the same path. GET reads the pairs
 * through AllAsync and returns them as one JSON object. PUT is for operators: it checks and
 * converts the whole body first, then hands the list to SetAsync, which writes it in one
 * transaction. Keys the body doesn't name keep their value. Nothing is cached here, so each GET
 * queries the database.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Config;

/// <summary>
/// Remote configuration: text values by key, set by the operator and fetched by every client (also before the
/// login). The key list "FirebaseListOfRemoteConfigKeys" is an ordinary value the operator keeps.
/// </summary>
public sealed class RemoteConfigService(BackendStore store)
{
    public const string Module = "services.remoteconfig";

    public static readonly IReadOnlyList<string> Schema =
    [
        "CREATE TABLE services_remote_config (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;",
    ];

    public Task<List<(string Key, string Value)>> AllAsync() =>
        store.ReadAsync(c => c.Query("SELECT key, value FROM services_remote_config ORDER BY key", null,
            r => (r.GetString(0), r.GetString(1))));

    /// <summary>Sets the given keys; a null value removes its key.</summary>
    public Task SetAsync(IReadOnlyList<(string Key, string? Value)> values) =>
        store.WriteAsync((c, tx) =>
        {
            // One transaction covers the whole list, so a failure part way leaves no key changed.
            // If a key is listed twice, the later entry wins, and removing a key that doesn't
            // exist does nothing.
            foreach (var (key, value) in values)
            {
                if (value is null)
                {
                    c.Execute("DELETE FROM services_remote_config WHERE key = $k", tx, ("$k", key));
                }
                else
                {
                    c.Execute("INSERT INTO services_remote_config(key, value) VALUES($k, $v) " +
                        "ON CONFLICT(key) DO UPDATE SET value = excluded.value", tx, ("$k", key), ("$v", value));
                }
            }
        });

    public static void Map(WebApplication app)
    {
        app.MapGet("/services/remote-config", (HttpContext http, RemoteConfigService config) => Run(http, async _ =>
        {
            var values = new JsonObject();
            foreach (var (k, v) in await config.AllAsync().ConfigureAwait(false))
            {
                values[k] = v;
            }
            return JsonText("{\"values\":" + Json.Text(values) + "}");
        }));

        app.MapPut("/services/remote-config", async (HttpContext http, RemoteConfigService config, ServicesSettings settings) =>
        {
            try
            {
                OperatorCheck.Require(http);
                var body = JsonNode.Parse(await ReadBodyAsync(http.Request, settings.MaxWriteBytes).ConfigureAwait(false)) as JsonObject
                    ?? throw new DbException(DbError.InvalidJson, "Send a JSON object of keys and text values.");
                var values = new List<(string, string?)>();
                foreach (var (k, v) in body)
                {
                    // A bad key throws before SetAsync is called, so one invalid entry stops the
                    // whole update.
                    if (k.Length is 0 or > 256 || k.Any(char.IsControl))
                    {
                        throw new DbException(DbError.InvalidPath, "Invalid key.");
                    }
                    // JSON null stays null and removes the key, text is stored as it is, and
                    // anything else is stored as its JSON text: the number 5 becomes the text 5,
                    // and an object keeps its braces and quotes.
                    values.Add((k, v is null ? null : v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : Json.Text(v)));
                }
                await config.SetAsync(values).ConfigureAwait(false);
                return JsonText("{\"ok\":true}");
            }
            catch (DbException e)
            {
                return Error(e.Error, e.Message);
            }
            catch (System.Text.Json.JsonException)
            {
                return Error(DbError.InvalidJson, "The body is not JSON.");
            }
        });
    }
}
