using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Streams;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>
/// The realtime database: reads, queries, writes, multi-path updates, compare-and-set for transactions, and
/// child-added listeners. Changes and listener registrations take the gate of each subtree they touch (the first
/// two segments of a path: one clan's chat, one player's node), and the events a change causes are queued before
/// its gates open, so each stream sees a subtree's events in commit order, without gaps between a listener's first
/// snapshot and the writes after it; writers of different subtrees never wait for each other. A changed child's
/// value is encoded once and shared by every listener's event.
/// </summary>
public sealed class RealtimeService
{
    private readonly BackendStore _store;
    private readonly RealtimeRules _rules;
    private readonly ServicesSettings _settings;
    private readonly StreamRegistry _streams;
    private readonly ListenerHub _hub = new();
    private readonly Lock _hubLock = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> _gates = new(StringComparer.Ordinal);

    private readonly Hosting.BackendSettings _quotas;

    public RealtimeService(
        BackendStore store, RealtimeRules rules, ServicesSettings settings, StreamRegistry streams, IClanRoster roster,
        Hosting.BackendSettings quotas)
    {
        _quotas = quotas;
        _store = store;
        _rules = rules;
        _settings = settings;
        _streams = streams;
        streams.StreamClosed += s => _ = DropStreamAsync(s);
        roster.Changed += (clan, user) => _ = RecheckAsync(user);
        if (store.Feed.Shared)
        {
            _applied = store.ReadNow(c => c.Scalar<long?>("SELECT MAX(seq) FROM rtdb_changes", null)) ?? 0;
            // Any word from the feed (a change's sequence, or a reconnect) makes this instance read the changes
            // after the last one it applied, in order.
            store.Feed.Subscribe(FeedTopic, _ => _wake.Writer.TryWrite(true));
            // The rescan: while a number is still looked for, the log is read again now and then, so a change whose
            // word never came (it committed while the listening connection was down) is applied all the same.
            _rescan = new Timer(_ =>
            {
                if (Volatile.Read(ref _holeCount) > 0)
                {
                    _wake.Writer.TryWrite(true);
                }
            }, null, RescanMillis, RescanMillis);
            _ = Task.Run(FollowAsync);
        }
    }

    private const string FeedTopic = "rtdb";
    private const int KeptChanges = 10000;
    private const int RescanMillis = 500;
    private const int MaxHoles = 2000;
    private static readonly TimeSpan HoleLifetime = TimeSpan.FromSeconds(30);

    // Numbers of the change log not seen yet although a later one was: writers commit side by side, so a change
    // may commit after one that took a later number (or never, when it rolled back or ran again). Each is looked
    // for until it is old. Used by the follower alone.
    private readonly Dictionary<long, long> _holes = [];
    private int _holeCount;
    private readonly Timer? _rescan;

    /// <summary>Changes of the log this instance still waits for (a later one was applied first).</summary>
    public int AwaitedChanges => Volatile.Read(ref _holeCount);

    private readonly System.Threading.Channels.Channel<bool> _wake = System.Threading.Channels.Channel.CreateBounded<bool>(
        new System.Threading.Channels.BoundedChannelOptions(1) { FullMode = System.Threading.Channels.BoundedChannelFullMode.DropWrite, SingleReader = true });
    private long _applied;

    /// <summary>The sequence of the last change (of any instance) this instance has applied to its listeners.</summary>
    public long AppliedChange => Interlocked.Read(ref _applied);

    /// <summary>Logs the paths of a write for the other instances, inside its transaction, and tells them its sequence.</summary>
    private void RecordChange(DbConnection conn, DbTransaction tx, List<DbPath> paths)
    {
        if (!_store.Feed.Shared)
        {
            return;
        }
        var seq = conn.Scalar<long>("INSERT INTO rtdb_changes(origin, paths) VALUES($o, $p) RETURNING seq", tx,
            ("$o", _store.Feed.Origin), ("$p", Json.Text(new JsonArray([.. paths.Select(p => (JsonNode)JsonValue.Create(p.Text))]))));
        if (seq % 1000 == 0)
        {
            conn.Execute("DELETE FROM rtdb_changes WHERE seq <= $s", tx, ("$s", seq - KeptChanges));
        }
        _store.Feed.Publish(conn, tx, FeedTopic, seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task FollowAsync()
    {
        try
        {
            await foreach (var _ in _wake.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await ApplyChangesAsync().ConfigureAwait(false);
                }
                catch (System.Data.Common.DbException)
                {
                    // The database is out of reach: the next word from the feed (at the latest its reconnect) tries
                    // again from the last change applied.
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // The store closed with the host.
        }
    }

    private async Task ApplyChangesAsync()
    {
        while (true)
        {
            var after = Interlocked.Read(ref _applied);
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var (seq, since) in _holes.ToList())
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(since, now) > HoleLifetime)
                {
                    _holes.Remove(seq);
                }
            }
            var awaited = _holes.Keys.Order().ToList();
            var rows = await _store.ReadAsync(c =>
            {
                var found = awaited.Count == 0 ? [] : c.Query(
                    "SELECT seq, origin, paths FROM rtdb_changes WHERE seq IN (SELECT CAST(value AS INTEGER) FROM json_each($list)) ORDER BY seq", null,
                    r => (Seq: r.GetInt64(0), Origin: r.GetString(1), Paths: r.GetString(2)),
                    ("$list", "[" + string.Join(',', awaited) + "]"));
                found.AddRange(c.Query(
                    "SELECT seq, origin, paths FROM rtdb_changes WHERE seq > $s ORDER BY seq LIMIT 200", null,
                    r => (Seq: r.GetInt64(0), Origin: r.GetString(1), Paths: r.GetString(2)), ("$s", after)));
                return found;
            }).ConfigureAwait(false);
            var fresh = false;
            foreach (var row in rows)
            {
                if (row.Seq > after)
                {
                    fresh = true;
                    var expected = Interlocked.Read(ref _applied) + 1;
                    // A gap far wider than writers in flight is the log's trimming, not changes to come.
                    if (row.Seq - expected <= MaxHoles)
                    {
                        for (var missing = expected; missing < row.Seq; missing++)
                        {
                            _holes.TryAdd(missing, now);
                        }
                    }
                }
                else
                {
                    _holes.Remove(row.Seq);
                }
                if (row.Origin != _store.Feed.Origin)
                {
                    var paths = JsonNode.Parse(row.Paths)!.AsArray().Select(p => DbPath.Parse(p!.GetValue<string>())).ToList();
                    await ApplyRemoteAsync(row.Seq, paths).ConfigureAwait(false);
                }
                if (row.Seq > after)
                {
                    Interlocked.Exchange(ref _applied, row.Seq);
                }
            }
            while (_holes.Count > MaxHoles)
            {
                _holes.Remove(_holes.Keys.Min());
            }
            Volatile.Write(ref _holeCount, _holes.Count);
            if (!fresh)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Sends this instance's listeners what another instance's change <paramref name="seq"/> brought into their
    /// windows: the window is read again under the subtree's gate as it stood after that change, that is without
    /// the children that later changes of the log brought in (in one snapshot with the log), and the keys it holds
    /// that were not known here are sent. A child the change wrote is sent even when a later change, of any
    /// instance, already pushed it out of a limited window: a chat line written beside another on a second
    /// instance reaches the listeners of both.
    /// </summary>
    private async Task ApplyRemoteAsync(long seq, List<DbPath> paths)
    {
        var gates = await EnterAsync(paths).ConfigureAwait(false);
        try
        {
            List<ListenerGroup> groups;
            lock (_hubLock)
            {
                groups = _hub.Affected(paths);
            }
            if (groups.Count == 0)
            {
                return;
            }
            var found = await _store.ReadAsync(c =>
            {
                using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
                var later = c.Query("SELECT paths FROM rtdb_changes WHERE seq > $s ORDER BY seq LIMIT 1000", tx,
                    r => r.GetString(0), ("$s", seq))
                    .SelectMany(p => JsonNode.Parse(p)!.AsArray().Select(x => DbPath.Parse(x!.GetValue<string>()))).ToList();
                var result = new List<((List<string> Keys, List<string>? Touched) Window, List<(string Key, byte[] Value)> Entered)>();
                var encoded = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var group in groups)
                {
                    var depth = group.Path.Segments.Count;
                    var laterKeys = later.Where(group.Path.IsAncestorOf).Select(p => p.Segments[depth]).ToHashSet(StringComparer.Ordinal);
                    var mine = paths.Where(group.Path.IsAncestorOf).Select(p => p.Segments[depth]).ToHashSet(StringComparer.Ordinal);
                    var window = WindowAsOf(c, tx, group, paths, [.. laterKeys.Where(k => !group.Known.Contains(k))]);
                    var keys = window.Keys.Where(k => !group.Known.Contains(k)).ToList();
                    if (laterKeys.Any(group.Known.Contains))
                    {
                        foreach (var key in WindowAsOf(c, tx, group, paths, laterKeys).Keys)
                        {
                            if (mine.Contains(key) && !group.Known.Contains(key) && !keys.Contains(key))
                            {
                                keys.Add(key);
                            }
                        }
                    }
                    var entered = new List<(string, byte[])>();
                    foreach (var key in keys)
                    {
                        var child = group.Path.Child(key);
                        if (!encoded.TryGetValue(child.Text, out var value))
                        {
                            encoded[child.Text] = value = Encoding.UTF8.GetBytes(Json.Text(TreeStore.Read(c, tx, child)));
                        }
                        entered.Add((key, value));
                    }
                    result.Add((window, entered));
                }
                tx.Commit();
                return result;
            }).ConfigureAwait(false);
            for (var i = 0; i < groups.Count; i++)
            {
                groups[i].Remember(found[i].Window.Keys, found[i].Window.Touched);
                groups[i].Known.UnionWith(found[i].Entered.Select(e => e.Key));
                List<Listener> listeners;
                lock (_hubLock)
                {
                    listeners = [.. groups[i].Listeners];
                }
                foreach (var (key, value) in found[i].Entered)
                {
                    foreach (var listener in listeners)
                    {
                        SendChild(listener, key, value);
                    }
                }
            }
        }
        finally
        {
            Leave(gates);
        }
    }

    /// <summary>
    /// The window as it stood without the children <paramref name="absent"/> (brought in by later changes): a
    /// limited window is read that many wider and cut back to its limit once they are left out.
    /// </summary>
    private static (List<string> Keys, List<string>? Touched) WindowAsOf(
        DbConnection conn, DbTransaction tx, ListenerGroup shape, List<DbPath> written, HashSet<string> absent)
    {
        if (absent.Count == 0)
        {
            return WindowOf(conn, tx, shape, written);
        }
        var q = shape.Query;
        var wide = q.IsLimited
            ? new ListenerGroup(shape.Path, q with { LimitFirst = q.LimitFirst + absent.Count, LimitLast = q.LimitLast + absent.Count })
            : shape;
        var (keys, touched) = WindowOf(conn, tx, wide, written);
        var kept = keys.Where(k => !absent.Contains(k));
        kept = q.LimitFirst is { } first ? kept.Take(first) : q.LimitLast is { } last ? kept.TakeLast(last) : kept;
        return ([.. kept], touched);
    }

    public const int MaxListenersPerStream = 500;

    public int ListenerCount
    {
        get
        {
            lock (_hubLock)
            {
                return _hub.Count;
            }
        }
    }

    /// <summary>The subtree a path belongs to for the gates: its first two segments.</summary>
    private static string GateKey(DbPath path) =>
        path.Segments.Count >= 2 ? path.Segments[0] + "/" + path.Segments[1] : path.Segments.Count == 1 ? path.Segments[0] : "";

    /// <summary>Takes the gates of <paramref name="paths"/> in a fixed order (so two writers never wait on each other in a ring).</summary>
    private async Task<List<SemaphoreSlim>> EnterAsync(IEnumerable<DbPath> paths)
    {
        var taken = new List<SemaphoreSlim>();
        foreach (var key in paths.Select(GateKey).Distinct().Order(StringComparer.Ordinal))
        {
            var gate = _gates.GetOrAdd(key, _ => new SemaphoreSlim(1, 1));
            await gate.WaitAsync().ConfigureAwait(false);
            taken.Add(gate);
        }
        return taken;
    }

    private static void Leave(List<SemaphoreSlim> taken)
    {
        for (var i = taken.Count - 1; i >= 0; i--)
        {
            taken[i].Release();
        }
    }

    public async Task<JsonNode?> GetAsync(Caller caller, DbPath path)
    {
        Require(_rules.CanRead(caller, path));
        return await _store.ReadAsync(c => TreeStore.Read(c, null, path)).ConfigureAwait(false);
    }

    /// <summary>A node's children selected by a query; a missing node gives no children.</summary>
    public async Task<(bool Exists, List<DbChild> Children)> QueryAsync(Caller caller, DbPath path, DbQuery query)
    {
        Require(_rules.CanRead(caller, path));
        return await _store.ReadAsync(c =>
        {
            var children = TreeStore.Query(c, null, path, query);
            return (children.Count > 0 || TreeStore.Exists(c, null, path), children);
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces the value at a path. With <paramref name="ifMatch"/> the write happens only while the stored
    /// value still has that version tag (transactions); otherwise a conflict carries the current value.
    /// </summary>
    public Task<string> SetAsync(Caller caller, DbPath path, JsonNode? value, string? ifMatch = null) =>
        WriteAsync(caller, [(path, value)], ifMatch is null ? null : (path, ifMatch));

    /// <summary>Several writes below one path, applied together or not at all.</summary>
    public Task<string> UpdateAsync(Caller caller, DbPath basePath, IReadOnlyList<(DbPath Relative, JsonNode? Value)> values)
    {
        if (values.Count == 0)
        {
            throw new DbException(DbError.InvalidJson, "An update names at least one path.");
        }
        var writes = values.Select(v => (basePath.Append(v.Relative), v.Value)).ToList();
        for (var i = 0; i < writes.Count; i++)
        {
            for (var j = 0; j < writes.Count; j++)
            {
                if (i != j && writes[i].Item1.IsSameOrAncestorOf(writes[j].Item1))
                {
                    throw new DbException(DbError.InvalidPath, "The paths of an update overlap.");
                }
            }
        }
        return WriteAsync(caller, writes, null);
    }

    public static string VersionTag(JsonNode? value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Json.Canonical(value))), 0, 16).ToLowerInvariant();

    private async Task<string> WriteAsync(Caller caller, List<(DbPath Path, JsonNode? Value)> writes, (DbPath, string)? ifMatch)
    {
        var bytes = writes.Sum(w => Encoding.UTF8.GetByteCount(Json.Text(w.Value)));
        if (bytes > _settings.MaxWriteBytes)
        {
            throw new DbException(DbError.TooLarge, "The value is too large.");
        }
        // Every write is at least two segments deep (the rules refuse the rest), so it lies inside its gate's subtree.
        var gates = await EnterAsync(writes.Select(w => w.Path)).ConfigureAwait(false);
        try
        {
            List<ListenerGroup> groups;
            lock (_hubLock)
            {
                groups = _hub.Affected(writes.Select(w => w.Path).ToList());
            }
            var (tag, events, windows) = await _store.WriteAsync((conn, tx) =>
            {
                var checkedWrites = writes
                    .Select(w => (w.Path, Value: _rules.CheckWrite(caller, w.Path, w.Value, p => TreeStore.Read(conn, tx, p),
                        p => TreeStore.OwnerOf(conn, tx, p))))
                    .ToList();
                foreach (var (path, _) in checkedWrites.Where(w => RealtimeRules.ClaimsOwner(caller, w.Path)))
                {
                    TreeStore.ClaimOwner(conn, tx, RealtimeRules.ClanStorePath(path), caller.Uid);
                }
                if (ifMatch is var (matchPath, expected) && VersionTag(TreeStore.Read(conn, tx, matchPath)) != expected)
                {
                    throw new DbException(DbError.Conflict, "The value changed.");
                }
                var paths = checkedWrites.Select(w => w.Path).ToList();
                var before = groups.Select(s => Window(conn, tx, s, paths)).ToList();
                foreach (var (path, value) in checkedWrites)
                {
                    TreeStore.Set(conn, tx, path, value);
                }
                foreach (var node in checkedWrites.Where(w => w.Path.Segments[0] == "users").Select(w => w.Path.Segments[1]).Distinct())
                {
                    var used = conn.Scalar<long>(
                        "SELECT COALESCE(SUM(LENGTH(CAST(value AS BLOB))), 0) FROM rtdb_nodes WHERE path >= $lo AND path < $hi", tx,
                        ("$lo", "users/" + node + "/"), ("$hi", "users/" + node + "0"));
                    if (used > _quotas.MaxPlayerNodeBytes)
                    {
                        // Thrown inside the transaction: the write rolls back whole.
                        throw new DbException(DbError.TooLarge, $"A player's node holds at most {_quotas.MaxPlayerNodeBytes} bytes.");
                    }
                }
                var events = new List<(ListenerGroup, string Key)>();
                var windows = new List<(List<string> Keys, List<string>? Touched)>();
                for (var i = 0; i < groups.Count; i++)
                {
                    var after = WindowOf(conn, tx, groups[i], paths);
                    windows.Add(after);
                    foreach (var key in after.Keys.Where(k => !before[i].Contains(k)))
                    {
                        events.Add((groups[i], key));
                    }
                }
                RecordChange(conn, tx, paths);
                var newTag = checkedWrites.Count == 1 ? VersionTag(checkedWrites[0].Value) : "";
                return (newTag, events, windows);
            }).ConfigureAwait(false);
            for (var i = 0; i < groups.Count; i++)
            {
                groups[i].Remember(windows[i].Keys, windows[i].Touched);
            }
            // The values are encoded after the commit, outside the one writer every subtree shares; this subtree's
            // gate is still held, so what is read is what this write left. Each value is encoded once.
            var encoded = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (shape, key) in events)
            {
                var child = shape.Path.Child(key);
                if (!encoded.TryGetValue(child.Text, out var value))
                {
                    var node = await _store.ReadAsync(c => TreeStore.Read(c, null, child)).ConfigureAwait(false);
                    value = Encoding.UTF8.GetBytes(Json.Text(node));
                    encoded[child.Text] = value;
                }
                List<Listener> listeners;
                lock (_hubLock)
                {
                    listeners = [.. shape.Listeners];
                }
                foreach (var listener in listeners)
                {
                    SendChild(listener, key, value);
                }
            }
            return tag;
        }
        finally
        {
            Leave(gates);
        }
    }

    /// <summary>
    /// The keys inside a shape's window, in query order. Unlimited queries below which only some children were
    /// written look at those children alone, so a message costs its listeners one lookup, not a scan.
    /// </summary>
    private static List<string> Window(DbConnection conn, DbTransaction? tx, ListenerGroup shape, List<DbPath> written) =>
        WindowOf(conn, tx, shape, written).Keys;

    /// <summary>The window's keys, and the children it was limited to (null when it is the whole window).</summary>
    private static (List<string> Keys, List<string>? Touched) WindowOf(DbConnection conn, DbTransaction? tx, ListenerGroup shape, List<DbPath> written)
    {
        var q = shape.Query;
        if (!q.IsLimited && written.All(shape.Path.IsAncestorOf))
        {
            var touched = written.Select(p => p.Segments[shape.Path.Segments.Count]).Distinct().ToList();
            var inWindow = new List<DbChild>();
            foreach (var key in touched)
            {
                if (q.Order == DbOrder.Key)
                {
                    if (TreeStore.Exists(conn, tx, shape.Path.Child(key)) && QueryEngine.InRange(q, new DbChild(key, null)))
                    {
                        inWindow.Add(new DbChild(key, null));
                    }
                }
                else if (TreeStore.Read(conn, tx, shape.Path.Child(key)) is { } value && QueryEngine.InRange(q, new DbChild(key, value)))
                {
                    inWindow.Add(new DbChild(key, value));
                }
            }
            inWindow.Sort((a, b) => QueryEngine.Compare(q, a, b));
            return ([.. inWindow.Select(c => c.Key)], touched);
        }
        if (q.Order == DbOrder.Key)
        {
            return (TreeStore.ChildKeys(conn, tx, shape.Path, q.StartKeyBound, q.EndKeyBound, q.LimitFirst, q.LimitLast), null);
        }
        return ([.. TreeStore.Query(conn, tx, shape.Path, q).Select(c => c.Key)], null);
    }

    /// <summary>
    /// Adds a child-added listener on a stream: the children now in the query's window are sent first, then every
    /// child that enters the window later.
    /// </summary>
    public async Task<string> ListenAsync(Caller caller, string streamId, DbPath path, DbQuery query)
    {
        // Listening costs the server memory for every later change: only players listen, and only inside one
        // subtree (a clan's chat, a player's node), where the gates keep the events in order.
        if (caller.IsAnonymous)
        {
            throw new DbException(DbError.PermissionDenied, "Log in to the game to listen.");
        }
        if (path.Segments.Count < 2)
        {
            throw new DbException(DbError.PermissionDenied, "Listen below a clan or a player node.");
        }
        Require(_rules.CanRead(caller, path));
        var stream = _streams.Open(streamId, caller.Uid);
        var gates = await EnterAsync([path]).ConfigureAwait(false);
        try
        {
            var initial = await _store.ReadAsync(c =>
                TreeStore.Query(c, null, path, query).Select(ch => (ch.Key, Encoding.UTF8.GetBytes(Json.Text(ch.Value)))).ToList()).ConfigureAwait(false);
            Listener listener;
            lock (_hubLock)
            {
                if (_hub.OfStream(stream).Count >= MaxListenersPerStream)
                {
                    throw new DbException(DbError.TooLarge, "Too many listeners on one stream.");
                }
                listener = new Listener(NewId(), caller, stream, _hub.GroupFor(path, query));
                _hub.Add(listener);
                listener.Shape.Known.UnionWith(initial.Select(i => i.Key));
            }
            foreach (var (key, value) in initial)
            {
                SendChild(listener, key, value, initial: true);
            }
            return listener.Id;
        }
        finally
        {
            Leave(gates);
        }
    }

    public Task UnlistenAsync(Caller caller, string listenerId)
    {
        lock (_hubLock)
        {
            if (_hub.Find(listenerId) is { } listener && listener.Caller.Uid == caller.Uid)
            {
                _hub.Remove(listener);
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>After a membership change, listeners the caller may no longer read are cancelled.</summary>
    private Task RecheckAsync(string uid)
    {
        List<Listener> cancelled = [];
        lock (_hubLock)
        {
            foreach (var listener in _hub.OfUser(uid))
            {
                if (!_rules.CanRead(listener.Caller, listener.Shape.Path))
                {
                    _hub.Remove(listener);
                    cancelled.Add(listener);
                }
            }
        }
        foreach (var listener in cancelled)
        {
            listener.Stream.Send("cancel", "{\"listener\":\"" + listener.Id + "\",\"error\":\"permission_denied\"}");
        }
        return Task.CompletedTask;
    }

    private Task DropStreamAsync(EventStream stream)
    {
        lock (_hubLock)
        {
            foreach (var listener in _hub.OfStream(stream))
            {
                _hub.Remove(listener);
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>Queues a child-added event whose value bytes are shared with every other listener of the change.</summary>
    private static void SendChild(Listener listener, string key, byte[] value, bool initial = false) =>
        listener.Stream.Send("child_added",
            "{\"listener\":\"" + listener.Id + "\",\"key\":" + Json.Text(JsonValue.Create(key)) +
            (initial ? ",\"initial\":true" : "") + ",\"value\":", value, "}", snapshot: initial);

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private static void Require(bool allowed)
    {
        if (!allowed)
        {
            throw new DbException(DbError.PermissionDenied, "Permission denied.");
        }
    }
}
