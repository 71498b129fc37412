/*
 * Turns operations on a path into HTTP requests under "services/rtdb/" and wraps the JSON answers
 * in snapshots. References and queries carry the path and this object does the sending, so the
 * internal methods take them as arguments. Plain writes go out unconditionally, while a
 * transaction reads a tag first and writes only if that tag still matches. The server clock offset
 * is shared state: a time request measures it, and the push key generator's clock adds it to the
 * device time.
 */
using System.Net;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Events;
using BattleKit.Platform.Services.Http;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>
/// Client of the realtime database: a JSON tree addressed by path, with push keys, queries, multi-path updates,
/// transactions and child-added listeners fed by the shared event stream. Every task completes, and every
/// listener event is raised, on a worker thread.
/// </summary>
public sealed class RealtimeDatabase
{
    private readonly ServiceHttp _http;
    /// <summary>
    /// Server time minus device time, in milliseconds. It is accessed through Interlocked because
    /// requests and key generation may run on different threads. Zero also stands for "not measured
    /// yet".
    /// </summary>
    private long _serverOffsetMs;
    private Task? _offset;

    internal RealtimeDatabase(ServiceHttp http, EventStreamClient stream)
    {
        _http = http;
        // The clock is passed as a delegate, so the offset is read at each call and a later sync
        // takes effect without rebuilding the generator.
        PushIds = new PushIdGenerator(() => NowMs() + Interlocked.Read(ref _serverOffsetMs));
        Listeners = new ListenerManager(this, http, stream);
    }

    private long NowMs() => new DateTimeOffset(_http.Options.Clock.UtcNow, TimeSpan.Zero).ToUnixTimeMilliseconds();

    internal PushIdGenerator PushIds { get; }

    internal ListenerManager Listeners { get; }

    internal Uri BaseAddress => _http.Options.BaseAddress;

    public DatabaseReference RootReference => new(this, []);

    public DatabaseReference GetReference(string path) => new(this, DbKeys.Split(path));

    /// <summary>Learns the server clock's offset, so push keys of this client sort with everyone else's.</summary>
    public Task SyncClockAsync() => _offset ??= FetchOffsetAsync();

    private async Task FetchOffsetAsync()
    {
        var sent = NowMs();
        var answer = await _http.SendAsync(HttpMethod.Get, "services/time", (string?)null, withAuth: false).ConfigureAwait(false);
        var received = NowMs();
        var now = answer?["now"]?.GetValue<long>() ?? received;
        // The server is assumed to have read its clock halfway through the round trip. Sent at
        // 1000, received at 1200 and a server time of 5100 give 5100 - 1100 = 4000.
        Interlocked.Exchange(ref _serverOffsetMs, now - ((sent + received) / 2));
    }

    internal async Task<DataSnapshot> GetAsync(DatabaseReference reference)
    {
        var answer = await _http.SendAsync(HttpMethod.Get, "services/rtdb/value?path=" + Uri.EscapeDataString(reference.Path), (string?)null)
            .ConfigureAwait(false);
        // A JsonNode can have only one parent, so the value is cloned to detach it from the
        // answer.
        return new DataSnapshot(reference, answer?["value"]?.DeepClone());
    }

    internal async Task<DataSnapshot> QueryAsync(Query query)
    {
        var answer = await _http.SendAsync(HttpMethod.Get,
            "services/rtdb/query?path=" + Uri.EscapeDataString(query.Path) + query.Shape.ToQueryString(), (string?)null).ConfigureAwait(false);
        var node = new DatabaseReference(this, query.Segments);
        var children = new List<DataSnapshot>();
        foreach (var child in answer?["children"]?.AsArray() ?? [])
        {
            var key = child!["key"]!.GetValue<string>();
            children.Add(new DataSnapshot(node.Child(key), child["value"]?.DeepClone()));
        }
        // The children are passed separately, in the order the server listed them; the node's own
        // value stays null.
        return new DataSnapshot(node, null, children);
    }

    internal async Task SetAsync(DatabaseReference reference, string? json)
    {
        CheckJson(json);
        // The first write below the root starts the clock sync without waiting for it, so the
        // write is not delayed.
        if (reference.Segments.Length > 0 && Interlocked.Read(ref _serverOffsetMs) == 0)
        {
            _ = SyncClockAsync();
        }
        await _http.SendAsync(json is null ? HttpMethod.Delete : HttpMethod.Put,
            "services/rtdb/value?path=" + Uri.EscapeDataString(reference.Path), json).ConfigureAwait(false);
    }

    internal async Task UpdateAsync(DatabaseReference reference, IDictionary<string, object?> update)
    {
        var body = new JsonObject();
        foreach (var (path, value) in update)
        {
            // Splitting and rejoining gives each path one form; if two keys end up the same, the
            // later one wins.
            body[string.Join('/', DbKeys.Split(path))] = JsonText.FromObject(value);
        }
        await _http.SendAsync(HttpMethod.Patch, "services/rtdb/update?path=" + Uri.EscapeDataString(reference.Path), JsonText.Of(body))
            .ConfigureAwait(false);
    }

    internal async Task<DataSnapshot> TransactionAsync(DatabaseReference reference, Func<MutableData, TransactionResult> handler)
    {
        var url = "services/rtdb/value?path=" + Uri.EscapeDataString(reference.Path);
        var current = await _http.SendAsync(HttpMethod.Get, url, (string?)null).ConfigureAwait(false);
        // The handler can run up to 25 times, once per attempt, so it must tolerate being
        // repeated.
        for (var attempt = 0; attempt < 25; attempt++)
        {
            // The handler works on a clone, so its edits never reach the value the server sent.
            var data = new MutableData(reference.Key, current?["value"]?.DeepClone());
            var result = handler(data);
            if (!result.IsSuccess)
            {
                throw new ServiceException("aborted", "The transaction was aborted.");
            }
            var json = result.Data?.GetRawJsonValue();
            var tag = current?["tag"]?.GetValue<string>() ?? "";
            var (status, body) = await _http.SendForAnswerAsync(json is null ? HttpMethod.Delete : HttpMethod.Put, url, json,
                [KeyValuePair.Create("If-Match", "\"" + tag + "\"")]).ConfigureAwait(false);
            if (status == HttpStatusCode.PreconditionFailed)
            {
                // The refusal's body is taken as the new current value and tag, which saves
                // another read before the next attempt.
                current = body;
                continue;
            }
            if ((int)status >= 400)
            {
                // Any other error ends the transaction at once. Without an error code in the body,
                // status 500 becomes "http_500".
                throw new ServiceException(body?["error"]?.GetValue<string>() ?? "http_" + (int)status,
                    body?["message"]?.GetValue<string>() ?? status.ToString(), (int)status);
            }
            // The snapshot is parsed from the JSON that was sent, not from the server's answer.
            return new DataSnapshot(reference, json is null ? null : JsonNode.Parse(json));
        }
        throw new ServiceException(ServiceException.Conflict, "The value kept changing; the transaction gave up.");
    }

    private static void CheckJson(string? json)
    {
        // Null is valid and means delete. The text "null" also parses, but is sent as a PUT.
        if (json is null)
        {
            return;
        }
        try
        {
            JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            throw new ServiceException(ServiceException.InvalidJson, "The value is not JSON.");
        }
    }
}
