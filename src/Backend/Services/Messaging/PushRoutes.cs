/*
 * Maps three POST endpoints onto PushService. Register and ack run inside Run on behalf of the
 * identified caller; send requires an operator instead and turns its own exceptions into error
 * results. ObjectAsync gives all three a JSON object body or throws InvalidJson.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Realtime;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Messaging;

/// <summary>Push registration and acknowledgement for clients; sending for operators.</summary>
public static class PushRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/services/messaging/register", (HttpContext http, PushService push) => Run(http, async caller =>
        {
            var body = await ObjectAsync(http).ConfigureAwait(false);
            // A missing or non-text installation becomes an empty text, which RegisterAsync
            // rejects.
            var installation = body["installation"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            var token = await push.RegisterAsync(caller, installation, http.Request.Query["stream"].ToString()).ConfigureAwait(false);
            // PushService makes tokens from lowercase hex digits only, so the token needs no JSON
            // escaping.
            return JsonText("{\"token\":\"" + token + "\"}");
        }));

        app.MapPost("/services/messaging/ack", (HttpContext http, PushService push) => Run(http, async caller =>
        {
            var body = await ObjectAsync(http).ConfigureAwait(false);
            var ids = new List<long>();
            foreach (var id in body["ids"]?.AsArray() ?? [])
            {
                // Ids arrive as texts, the form in which push events carry them. NumberStyles.None
                // accepts digits only, so "12" is used while "-1", " 12" and the JSON number 12
                // are skipped without failing the request.
                if (id is JsonValue v && v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    ids.Add(n);
                }
            }
            await push.AcknowledgeAsync(caller, ids).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        app.MapPost("/services/messaging/send", async (HttpContext http, PushService push) =>
        {
            try
            {
                // Runs first, so the body is read only after the operator check has passed. It
                // stands inside the try so that a DbException it throws becomes an error reply.
                OperatorCheck.Require(http);
                var body = await ObjectAsync(http).ConfigureAwait(false);
                var data = new List<KeyValuePair<string, string>>();
                foreach (var pair in body["data"]?.AsArray() ?? [])
                {
                    // Pairs come as two-item arrays, not as an object, which keeps their order and
                    // allows repeated keys. Entries of another shape are skipped, and a null key
                    // or value becomes an empty text.
                    if (pair is JsonArray { Count: 2 } kv)
                    {
                        data.Add(KeyValuePair.Create(kv[0]?.GetValue<string>() ?? "", kv[1]?.GetValue<string>() ?? ""));
                    }
                }
                // The count is of registered installations the message was queued for, including
                // those that are offline.
                var count = await push.SendToUserAsync(body["userId"]?.GetValue<string>() ?? "", body["title"]?.GetValue<string>() ?? "",
                    body["body"]?.GetValue<string>() ?? "", data).ConfigureAwait(false);
                return JsonText("{\"installations\":" + count + "}");
            }
            catch (DbException e)
            {
                return Error(e.Error, e.Message);
            }
            catch (InvalidOperationException)
            {
                // GetValue and AsArray throw this exception when a value has the wrong JSON kind,
                // for example a number as title.
                return Error(DbError.InvalidJson, "Texts are expected.");
            }
        });
    }

    private static async Task<JsonObject> ObjectAsync(HttpContext http)
    {
        try
        {
            // The literal null and arrays parse without error but fail the cast, so they too end
            // as InvalidJson.
            return JsonNode.Parse(await ReadBodyAsync(http.Request, 64 * 1024).ConfigureAwait(false)) as JsonObject
                ?? throw new DbException(DbError.InvalidJson, "Send a JSON object.");
        }
        catch (System.Text.Json.JsonException)
        {
            throw new DbException(DbError.InvalidJson, "The body is not JSON.");
        }
    }
}
