/*
 * Maps HTTP verbs under one route group to DocumentStore calls. Each handler runs inside Run,
 * which supplies the caller, then parses the path or query, awaits the store and builds a small
 * JSON reply. FieldsAsync and Parse turn request bodies into JSON and report bad input as
 * DbException. Permission checks for writes happen in the store, not here.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Realtime;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Documents;

/// <summary>HTTP face of the document store; the document path travels in the "path" query value.</summary>
public static class DocumentRoutes
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/services/docs");

        g.MapGet("", (HttpContext http, DocumentStore docs) => Run(http, async caller =>
        {
            var fields = await docs.GetAsync(caller, DocPath.ParseDocument(http.Request.Query["path"])).ConfigureAwait(false);
            // A missing document is a normal reply, not an error: Json.Text gives "null" for it,
            // so the text is {"exists":false,"fields":null}.
            return JsonText("{\"exists\":" + (fields is null ? "false" : "true") + ",\"fields\":" + Json.Text(fields) + "}");
        }));

        g.MapPut("", (HttpContext http, DocumentStore docs, ServicesSettings settings) => Run(http, async caller =>
        {
            // Only the exact value "true" merges; a missing or different value replaces the whole
            // document.
            var mode = http.Request.Query["merge"] == "true" ? DocWrite.Merge : DocWrite.Set;
            // Arguments are evaluated from left to right, so the path is parsed before the body is
            // read.
            await docs.WriteAsync(caller, DocPath.ParseDocument(http.Request.Query["path"]),
                await FieldsAsync(http, settings).ConfigureAwait(false), mode).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        g.MapPatch("", (HttpContext http, DocumentStore docs, ServicesSettings settings) => Run(http, async caller =>
        {
            // Update merges like PUT with merge=true, but the store throws NotFound when the
            // document does not exist.
            await docs.WriteAsync(caller, DocPath.ParseDocument(http.Request.Query["path"]),
                await FieldsAsync(http, settings).ConfigureAwait(false), DocWrite.Update).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        g.MapDelete("", (HttpContext http, DocumentStore docs) => Run(http, async caller =>
        {
            await docs.DeleteAsync(caller, DocPath.ParseDocument(http.Request.Query["path"])).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        g.MapPost("/query", (HttpContext http, DocumentStore docs, ServicesSettings settings) => Run(http, async caller =>
        {
            var body = await ReadBodyAsync(http.Request, settings.MaxWriteBytes).ConfigureAwait(false);
            var query = DocQuery.FromJson(Parse(body));
            var result = await docs.QueryAsync(caller, query).ConfigureAwait(false);
            // A JsonNode can have only one parent, so a clone of the fields goes into the reply.
            // The list keeps the order that the query produced.
            var list = new JsonArray([.. result.Select(d => (JsonNode)new JsonObject { ["id"] = d.Id, ["fields"] = d.Fields.DeepClone() })]);
            return JsonText("{\"documents\":" + Json.Text(list) + "}");
        }));
    }

    /// <summary>
    /// Valid JSON that is not an object, such as [1] or the literal null, fails the cast and gives
    /// InvalidJson, as broken JSON does in Parse.
    /// </summary>
    private static async Task<JsonObject> FieldsAsync(HttpContext http, ServicesSettings settings) =>
        Parse(await ReadBodyAsync(http.Request, settings.MaxWriteBytes).ConfigureAwait(false)) as JsonObject
        ?? throw new DbException(DbError.InvalidJson, "A document is a JSON object of fields.");

    /// <summary>
    /// Turns the parser's exception into a DbException, the error type the services use. The
    /// literal null parses to a null node, which the callers must handle.
    /// </summary>
    private static JsonNode? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            throw new DbException(DbError.InvalidJson, "The body is not JSON.");
        }
    }
}
