/*
 * Maps the HTTP routes onto RealtimeService. Each handler runs inside Run, which supplies the
 * caller; it parses the path and any query or body into checked types, calls the service with that
 * caller, and wraps the answer as JSON text. Listening takes two routes: /listen registers a query
 * on a stream named by the "stream" value, and /services/events opens the stream of that name and
 * pumps it to the client.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Streams;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>
/// HTTP face of the realtime database. Paths travel in the "path" query value; query parameters are orderBy
/// ("$key", "$value" or a child path), startAt, endAt, equalTo (JSON values), startAtKey, endAtKey,
/// limitToFirst and limitToLast.
/// </summary>
public static class RealtimeRoutes
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/services/rtdb");

        g.MapGet("/value", (HttpContext http, RealtimeService db, TimeCheck.RequestLog log) => Run(http, async caller =>
        {
            // Logged before the path is parsed, so a request with a malformed path leaves an entry
            // too.
            log.Add("rtdb", "value", http.Request.Query["path"].ToString(), caller.Uid);
            // A missing "path" arrives as null and is refused as an invalid path, while an empty
            // one means the root.
            var path = DbPath.Parse(http.Request.Query["path"]);
            var value = await db.GetAsync(caller, path).ConfigureAwait(false);
            return JsonText("{\"exists\":" + (value is null ? "false" : "true") + ",\"tag\":\"" +
                RealtimeService.VersionTag(value) + "\",\"value\":" + Json.Text(value) + "}");
        }));

        g.MapGet("/query", (HttpContext http, RealtimeService db, TimeCheck.RequestLog log) => Run(http, async caller =>
        {
            var entry = log.Add("rtdb", "query", http.Request.Query["path"].ToString(), caller.Uid);
            var path = DbPath.Parse(http.Request.Query["path"]);
            // An absent parameter must become null, not "": FromParameters reads null as "not
            // given", whereas "limitToFirst=" yields an empty text and is refused as an invalid
            // query.
            var query = DbQuery.FromParameters(k => http.Request.Query.TryGetValue(k, out var v) ? v.ToString() : null);
            var (exists, children) = await db.QueryAsync(caller, path, query).ConfigureAwait(false);
            // The entry can be null, and then nothing is noted. Otherwise the text reads like
            // "limitToFirst=2 orderBy=$key children=2", sorted by name so that parameter order in
            // the URL doesn't matter.
            if (entry is not null)
            {
                // What the read asked for and how many children it got: a test reads a paged read's pages here.
                entry.Args = string.Join(' ', http.Request.Query.Where(q => q.Key != "path").OrderBy(q => q.Key, StringComparer.Ordinal)
                    .Select(q => q.Key + "=" + q.Value.ToString()).Append("children=" + children.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            // A JsonNode can have only one parent, and adding one that already has a parent
            // throws, so each value is cloned into the answer.
            var list = new JsonArray([.. children.Select(c => (JsonNode)new JsonObject
            {
                ["key"] = c.Key,
                ["value"] = c.Value?.DeepClone(),
            })]);
            return JsonText("{\"exists\":" + (exists ? "true" : "false") + ",\"children\":" + Json.Text(list) + "}");
        }));

        g.MapPut("/value", (HttpContext http, RealtimeService db, ServicesSettings settings) => Run(http, async caller =>
        {
            var path = DbPath.Parse(http.Request.Query["path"]);
            var value = TreeStore.ParseValue(await ReadBodyAsync(http.Request, settings.MaxWriteBytes).ConfigureAwait(false));
            // The tag arrives in quotes, as HTTP entity tags do, and is passed on without them.
            // With no header the text is empty and SetAsync gets null instead of an expected tag.
            var ifMatch = http.Request.Headers.IfMatch.ToString();
            try
            {
                var tag = await db.SetAsync(caller, path, value, ifMatch.Length > 0 ? ifMatch.Trim('"') : null).ConfigureAwait(false);
                return JsonText("{\"ok\":true,\"tag\":\"" + tag + "\"}");
            }
            catch (DbException e) when (e.Error == DbError.Conflict)
            {
                // The value is read afresh after the refused write, and tag and value come from
                // this one read, so they match. A client can merge its change and try again with
                // the new tag without another GET.
                var current = await db.GetAsync(caller, path).ConfigureAwait(false);
                return JsonText("{\"error\":\"conflict\",\"message\":\"The value changed.\",\"tag\":\"" +
                    RealtimeService.VersionTag(current) + "\",\"value\":" + Json.Text(current) + "}", 412);
            }
        }));

        g.MapDelete("/value", (HttpContext http, RealtimeService db) => Run(http, async caller =>
        {
            var path = DbPath.Parse(http.Request.Query["path"]);
            // Deleting is a write of null, the same value that /value reports as "exists":false.
            // This route reads no If-Match header.
            await db.SetAsync(caller, path, null).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        g.MapPatch("/update", (HttpContext http, RealtimeService db, ServicesSettings settings) => Run(http, async caller =>
        {
            var basePath = DbPath.Parse(http.Request.Query["path"]);
            var body = TreeStore.ParseValue(await ReadBodyAsync(http.Request, settings.MaxWriteBytes).ConfigureAwait(false), membersArePaths: true);
            // An array, a plain value or a JSON null is refused here, since only an object can
            // name the paths to write.
            if (body is not JsonObject updates)
            {
                throw new DbException(DbError.InvalidJson, "An update is a JSON object of paths and values.");
            }
            var values = new List<(DbPath, JsonNode?)>();
            foreach (var (relative, value) in updates)
            {
                // All paths are parsed before UpdateAsync is called, so one bad path refuses the
                // request before anything is written. A null value stays in the list as null, and
                // the others are cloned because they still belong to the body object.
                values.Add((DbPath.Parse(relative), value?.DeepClone()));
            }
            await db.UpdateAsync(caller, basePath, values).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        g.MapPost("/listen", (HttpContext http, RealtimeService db) => Run(http, async caller =>
        {
            var path = DbPath.Parse(http.Request.Query["path"]);
            // Takes the same parameters as /query, so one set of values describes both a read and
            // a listener.
            var query = DbQuery.FromParameters(k => http.Request.Query.TryGetValue(k, out var v) ? v.ToString() : null);
            var id = await db.ListenAsync(caller, http.Request.Query["stream"].ToString(), path, query).ConfigureAwait(false);
            return JsonText("{\"listener\":\"" + id + "\"}");
        }));

        g.MapDelete("/listen/{id}", (HttpContext http, string id, RealtimeService db) => Run(http, async caller =>
        {
            // The caller goes along with the id, so the service knows who asks to end the
            // listener.
            await db.UnlistenAsync(caller, id).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        app.MapGet("/services/events", async (HttpContext http, StreamRegistry streams) =>
        {
            // Run only opens the stream under the caller's uid and returns a result. Pumping
            // starts at ExecuteAsync, after Run has finished, so the long-lived response is not
            // held inside it. This handler returns no result to the framework and therefore has to
            // execute it itself.
            var result = await Run(http, caller =>
            {
                var stream = streams.Open(http.Request.Query["stream"].ToString(), caller.Uid);
                return Task.FromResult<IResult>(new StreamResult(stream));
            }).ConfigureAwait(false);
            await result.ExecuteAsync(http).ConfigureAwait(false);
        });
    }

    private sealed class StreamResult(EventStream stream) : IResult
    {
        /// <summary>
        /// The response lasts as long as PumpAsync runs; RequestAborted tells it that the client
        /// has gone.
        /// </summary>
        public Task ExecuteAsync(HttpContext http) => stream.PumpAsync(http.Response, http.RequestAborted);
    }
}
