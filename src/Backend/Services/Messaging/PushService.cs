/*
 * Stores push messages in a database queue and sends them over live event streams. RegisterAsync
 * ties an installation's token to a user and a stream, then sends what is pending;
 * SendToTokenAsync queues a message first and then tries the live stream. Rows leave the queue
 * only through AcknowledgeAsync, so a message can be sent more than once but is not lost when no
 * stream is open. With a shared feed, DeliverQueuedAsync also sends messages queued by other
 * instances, using _streamOfToken for the local streams and _seen for how far it has looked.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Services.Streams;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Messaging;

/// <summary>
/// Push messages. Each installation registers once and keeps its token; the token follows whoever is signed in
/// on it. A message to a player is queued for every token of that player and sent on the token's live event
/// stream; it stays queued until the client acknowledges it, so a client that was not running gets it when it
/// registers again. Clients drop repeats by message id.
/// </summary>
public sealed class PushService
{
    public const string Module = "services.push";

    /// <summary>
    /// The unique installation column gives each installation one token. AUTOINCREMENT keeps queue
    /// ids rising without reuse after deletes, which the _seen mark and the clients' dropping of
    /// repeats by id depend on.
    /// </summary>
    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_push_tokens (
            token TEXT PRIMARY KEY,
            installation TEXT NOT NULL UNIQUE,
            uid TEXT NOT NULL,
            updated_utc TEXT NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX services_push_tokens_uid ON services_push_tokens(uid);
        CREATE TABLE services_push_queue (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            token TEXT NOT NULL,
            sender TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            data TEXT NOT NULL,
            created_utc TEXT NOT NULL
        );
        CREATE INDEX services_push_queue_token ON services_push_queue(token, id);
        """,
    ];

    private readonly BackendStore _store;
    private readonly StreamRegistry _streams;
    private readonly Time.BackendClock _clock;
    /// <summary>
    /// Maps a token to the id of the stream it last registered on in this process. The stream may
    /// have closed since, so senders look it up again with Find before using it.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _streamOfToken = new(StringComparer.Ordinal);

    private const string FeedTopic = "push";
    /// <summary>
    /// Highest queue id this instance has handled. It is shared between threads, and after the
    /// constructor it changes only through InterlockedMax, so it never goes back.
    /// </summary>
    private long _seen;

    public PushService(BackendStore store, StreamRegistry streams, Time.BackendClock clock)
    {
        _store = store;
        _clock = clock;
        _streams = streams;
        if (store.Feed.Shared)
        {
            // Starts at the present end of the queue, so the first catch-up does not go through
            // old rows; an empty queue gives 0. It is set before subscribing, because the handler
            // reads it. Older messages still reach a client through RegisterAsync.
            _seen = store.ReadNow(c => c.Scalar<long?>("SELECT MAX(id) FROM services_push_queue", null)) ?? 0;
            // A message queued through another instance reaches the installations whose stream is open here; after
            // a lost connection, everything queued since the last one heard is looked at.
            store.Feed.Subscribe(FeedTopic, id => _ = DeliverQueuedAsync(id));
        }
    }

    /// <summary>
    /// A numeric reference loads just that row, and null loads all rows after _seen. With _seen at
    /// 40, "57" reads row 57 only, while null reads 41 onwards. Other texts are ignored.
    /// </summary>
    private async Task DeliverQueuedAsync(string? reference)
    {
        var single = reference is not null && long.TryParse(reference, NumberStyles.None, CultureInfo.InvariantCulture, out var one) ? one : (long?)null;
        if (reference is not null && single is null)
        {
            return;
        }
        var after = Interlocked.Read(ref _seen);
        var rows = await _store.ReadAsync(c => c.Query(
            "SELECT id, token, sender, title, body, data FROM services_push_queue WHERE " + (single is null ? "id > $id" : "id = $id") + " ORDER BY id", null,
            r => (Id: r.GetInt64(0), Token: r.GetString(1), Message: Event(r.GetInt64(0), r.GetString(2), r.GetString(3), r.GetString(4), JsonNode.Parse(r.GetString(5))!.AsArray())),
            ("$id", single ?? after))).ConfigureAwait(false);
        foreach (var row in rows)
        {
            // Moves the mark even when the token has no stream here, because the row stays queued
            // for the next registration.
            InterlockedMax(ref _seen, row.Id);
            if (_streamOfToken.TryGetValue(row.Token, out var streamId) && _streams.Find(streamId) is { } stream)
            {
                stream.Send("push", row.Message);
            }
        }
    }

    private static void InterlockedMax(ref long target, long value)
    {
        var current = Interlocked.Read(ref target);
        // Retries when another thread changed the target in between. To raise 5 to 8 while another
        // thread writes 7, the exchange returns 7, and the loop tries again from 7. Had the other
        // thread written 9, the loop would end and leave 9.
        while (value > current && Interlocked.CompareExchange(ref target, value, current) is var seen && seen != current)
        {
            current = seen;
        }
    }

    /// <summary>Registers an installation for push on a stream; gives its token and sends what waited for it.</summary>
    public async Task<string> RegisterAsync(Caller caller, string installation, string streamId)
    {
        // Accepts 1 to 128 characters without control characters.
        if (installation.Length is 0 or > 128 || installation.Any(char.IsControl))
        {
            throw new DbException(DbError.InvalidJson, "Invalid installation id.");
        }
        var stream = _streams.Open(streamId, caller.Uid);
        var token = await _store.WriteAsync((c, tx) =>
        {
            var existing = c.Scalar<string>("SELECT token FROM services_push_tokens WHERE installation = $i", tx, ("$i", installation));
            // A known installation keeps its token, so the insert conflicts on the token and only
            // moves it to the present user and time. A new one gets 20 random bytes, written as 40
            // hex digits.
            var t = existing ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(20)).ToLowerInvariant();
            c.Execute("INSERT INTO services_push_tokens(token, installation, uid, updated_utc) VALUES($t, $i, $u, $d) " +
                "ON CONFLICT(token) DO UPDATE SET uid = excluded.uid, updated_utc = excluded.updated_utc", tx,
                ("$t", t), ("$i", installation), ("$u", caller.Uid), ("$d", Time.BackendClock.Format(_clock.UtcNow)));
            return t;
        }).ConfigureAwait(false);
        // Must come before the pending messages are read. A message queued in between is then sent
        // live, found in the queue, or both, and clients drop the repeat by id. In the reverse
        // order it could miss both ways and wait for the next registration.
        _streamOfToken[token] = stream.Id;
        foreach (var message in await PendingAsync(token).ConfigureAwait(false))
        {
            stream.Send("push", message);
        }
        return token;
    }

    /// <summary>
    /// Queues a message for every installation of a player and sends it to those online. Data pairs keep their
    /// order. Gives the number of installations it went to.
    /// </summary>
    public async Task<int> SendToUserAsync(string userId, string title, string body, IReadOnlyList<KeyValuePair<string, string>>? data = null,
        string sender = "0")
    {
        // A user without registered installations gives an empty list and a result of 0, and
        // nothing is queued.
        var tokens = await _store.ReadAsync(c => c.Query("SELECT token FROM services_push_tokens WHERE uid = $u", null,
            r => r.GetString(0), ("$u", userId))).ConfigureAwait(false);
        foreach (var token in tokens)
        {
            // Each token gets its own row, message id and transaction, so a failure part way
            // leaves the earlier tokens' messages queued.
            await SendToTokenAsync(token, title, body, data, sender).ConfigureAwait(false);
        }
        return tokens.Count;
    }

    public async Task SendToTokenAsync(string token, string title, string body, IReadOnlyList<KeyValuePair<string, string>>? data = null,
        string sender = "0")
    {
        // An array of [key, value] arrays keeps the order and repeated keys; no data gives an
        // empty array.
        var pairs = new JsonArray([.. (data ?? []).Select(kv => (JsonNode)new JsonArray(kv.Key, kv.Value))]);
        var id = await _store.WriteAsync((c, tx) =>
        {
            var queued = c.Scalar<long>("INSERT INTO services_push_queue(token, sender, title, body, data, created_utc) VALUES($t, $s, $ti, $b, $d, $c) RETURNING id", tx,
                ("$t", token), ("$s", sender), ("$ti", title), ("$b", body), ("$d", Json.Text(pairs)), ("$c", Time.BackendClock.Format(_clock.UtcNow)));
            // Published with the insert's transaction and carrying the new row id, which
            // DeliverQueuedAsync on other instances parses to load that row.
            _store.Feed.Publish(c, tx, FeedTopic, queued.ToString(CultureInfo.InvariantCulture));
            return queued;
        }).ConfigureAwait(false);
        // Done after the write has finished, so a later catch-up here starts beyond this message.
        InterlockedMax(ref _seen, id);
        // With no open stream here the send is skipped, and the row waits in the queue.
        if (_streamOfToken.TryGetValue(token, out var streamId) && _streams.Find(streamId) is { } stream)
        {
            stream.Send("push", Event(id, sender, title, body, pairs));
        }
    }

    /// <summary>The client got these messages: they leave the queue.</summary>
    public Task AcknowledgeAsync(Caller caller, IReadOnlyList<long> ids) =>
        _store.WriteAsync((c, tx) =>
        {
            foreach (var id in ids)
            {
                // The subquery limits deletion to messages for the caller's own tokens. Ids that
                // are unknown, already acknowledged or queued for another user delete nothing and
                // raise no error, so acknowledging twice is harmless.
                c.Execute("DELETE FROM services_push_queue WHERE id = $id AND token IN " +
                    "(SELECT token FROM services_push_tokens WHERE uid = $u)", tx, ("$id", id), ("$u", caller.Uid));
            }
        });

    public Task<int> QueuedCountAsync(string token) =>
        _store.ReadAsync(c => (int)c.Scalar<long>("SELECT COUNT(*) FROM services_push_queue WHERE token = $t", null, ("$t", token)));

    /// <summary>
    /// Ordered by id, so waiting messages are sent in the order they were queued.
    /// </summary>
    private Task<List<string>> PendingAsync(string token) =>
        _store.ReadAsync(c => c.Query("SELECT id, sender, title, body, data FROM services_push_queue WHERE token = $t ORDER BY id", null,
            r => Event(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), JsonNode.Parse(r.GetString(4))!.AsArray()),
            ("$t", token)));

    /// <summary>
    /// Builds the payload for both live and queued sends, so a repeat carries the same id and
    /// content. The id is written as text, the form the ack route accepts. The data is cloned
    /// because a JsonNode can have only one parent.
    /// </summary>
    private static string Event(long id, string sender, string title, string body, JsonArray data) =>
        Json.Text(new JsonObject
        {
            ["id"] = id.ToString(CultureInfo.InvariantCulture),
            ["from"] = sender,
            ["title"] = title,
            ["body"] = body,
            ["data"] = data.DeepClone(),
        });
}
