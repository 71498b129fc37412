/*
 * Connects ChildAdded handlers to server-side listeners and delivers their events. Add and Remove
 * keep the handlers per query identity; the first handler starts RegisterAsync and the last
 * removal ends the server listener. Stream events, bindings of server ids, unbindings and failures
 * become queue items, which WorkAsync passes one at a time to Handle and on to Deliver or Cancel.
 * Caller threads and the worker share the registrations under _lock, while the maps by server id
 * belong to the worker. After a stream reset, a raised generation number makes answers still under
 * way recognisable as stale.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;
using BattleKit.Platform.Services.Events;
using BattleKit.Platform.Services.Http;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>
/// Child-added listeners of one database client. Handlers of equal queries share one registration on the
/// server. Events of the stream and registration answers pass through one queue with one worker, so a handler
/// sees its listener's events in server order even when the first ones arrive before the registration's answer.
/// </summary>
internal sealed class ListenerManager
{
    private readonly RealtimeDatabase _database;
    private readonly ServiceHttp _http;
    private readonly EventStreamClient _stream;
    private readonly object _lock = new();
    private readonly Dictionary<string, Registration> _byIdentity = new(StringComparer.Ordinal);
    /// <summary>
    /// Unbounded, so TryWrite never waits and fails only after Stop has completed the writer.
    /// </summary>
    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });

    // Owned by the worker only.
    private readonly Dictionary<string, Registration> _byServerId = new(StringComparer.Ordinal);
    /// <summary>
    /// Events whose listener id is not bound yet, in arrival order; the Bind item replays them and
    /// an Unbind item drops them.
    /// </summary>
    private readonly Dictionary<string, List<JsonNode>> _early = new(StringComparer.Ordinal);

    public ListenerManager(RealtimeDatabase database, ServiceHttp http, EventStreamClient stream)
    {
        _database = database;
        _http = http;
        _stream = stream;
        stream.EventReceived += (name, data) =>
        {
            // Events without a listener id cannot be routed and are dropped here, so an event item
            // always carries data.
            if (name is "child_added" or "cancel" && data?["listener"]?.GetValue<string>() is { } id)
            {
                _queue.Writer.TryWrite(new Item(id, data, null, name == "cancel"));
            }
        };
        stream.StreamReset += ReRegisterAll;
        _ = Task.Run(WorkAsync);
    }

    /// <summary>Stops the delivery worker; no handler runs afterwards.</summary>
    public void Stop() => _queue.Writer.TryComplete();

    public void Add(Query query, EventHandler<ChildChangedEventArgs>? handler)
    {
        if (handler is null)
        {
            return;
        }
        Registration? start = null;
        lock (_lock)
        {
            if (!_byIdentity.TryGetValue(query.Identity, out var reg))
            {
                reg = new Registration(query);
                _byIdentity[query.Identity] = reg;
                start = reg;
            }
            // A list, not a set: a handler added twice runs twice per event, and Remove takes out
            // one entry at a time.
            reg.Handlers.Add(handler);
        }
        if (start is not null)
        {
            _ = RegisterAsync(start);
        }
    }

    public void Remove(Query query, EventHandler<ChildChangedEventArgs>? handler)
    {
        if (handler is null)
        {
            return;
        }
        string? serverId = null;
        lock (_lock)
        {
            if (!_byIdentity.TryGetValue(query.Identity, out var reg) || !reg.Handlers.Remove(handler))
            {
                return;
            }
            if (reg.Handlers.Count == 0)
            {
                _byIdentity.Remove(query.Identity);
                reg.Removed = true;
                // Null while the registration is still under way; RegisterAsync then sees Removed
                // and deletes the server listener itself.
                serverId = reg.ServerId;
            }
        }
        if (serverId is not null)
        {
            // The unbinding goes through the queue because only the worker may touch _byServerId
            // and _early.
            _queue.Writer.TryWrite(new Item(serverId, null, null, Unbind: true));
            _ = UnregisterAsync(serverId);
        }
    }

    private async Task RegisterAsync(Registration reg)
    {
        int generation;
        lock (_lock)
        {
            // Remembered before the first await, so that a reset during the request shows up as a
            // different number afterwards.
            generation = reg.Generation;
        }
        try
        {
            var streamId = await _stream.EnsureAsync().ConfigureAwait(false);
            // The shape's text is empty or starts with "&", so it can follow the path directly:
            // path a/b with LimitToLast(5) gives "&path=a%2Fb&limitToLast=5".
            var answer = await _http.SendAsync(HttpMethod.Post,
                "services/rtdb/listen?stream=" + streamId + "&path=" + Uri.EscapeDataString(reg.Query.Path) + reg.Query.Shape.ToQueryString(),
                (string?)null).ConfigureAwait(false);
            // A missing id is not retried: "invalid_answer" reaches the last catch and cancels the
            // listener.
            var id = answer?["listener"]?.GetValue<string>() ?? throw new ServiceException("invalid_answer", "No listener id.");
            bool removed;
            lock (_lock)
            {
                // A registration made before a stream reset is superseded by the one the reset started.
                removed = reg.Removed || reg.Generation != generation;
                if (!removed)
                {
                    reg.ServerId = id;
                }
            }
            if (removed)
            {
                // The server has created a listener that nobody here will bind, so it is deleted
                // at once.
                await UnregisterAsync(id).ConfigureAwait(false);
                return;
            }
            _queue.Writer.TryWrite(new Item(id, null, reg, false));
        }
        catch (ServiceException e) when (e.Code is ServiceException.NetworkError or ServiceException.Timeout)
        {
            // The service is away for a moment: keep trying while someone still listens.
            await Task.Delay(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            bool retry;
            lock (_lock)
            {
                retry = !reg.Removed && reg.Generation == generation;
            }
            if (retry)
            {
                await RegisterAsync(reg).ConfigureAwait(false);
            }
        }
        catch (ServiceException e)
        {
            lock (_lock)
            {
                if (reg.Generation != generation)
                {
                    return;
                }
            }
            // Sent through the queue so that the error event also runs on the worker, in turn with
            // the other deliveries.
            _queue.Writer.TryWrite(new Item("", null, reg, false, Failure: new DatabaseError(e.Code, e.Message)));
        }
    }

    private async Task UnregisterAsync(string serverId)
    {
        try
        {
            await _http.SendAsync(HttpMethod.Delete, "services/rtdb/listen/" + serverId, (string?)null).ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            // The server drops listeners of a closed stream by itself.
        }
    }

    /// <summary>The server forgot the stream: register every listener again, skipping children already seen.</summary>
    private void ReRegisterAll()
    {
        List<Registration> all;
        lock (_lock)
        {
            all = [.. _byIdentity.Values];
            foreach (var reg in all)
            {
                if (reg.ServerId is { } old)
                {
                    _queue.Writer.TryWrite(new Item(old, null, null, Unbind: true));
                }
                reg.ServerId = null;
                reg.Resync = true;
                // An attempt that began at generation 0 now finds 1: its answer is discarded, its
                // retry stops and its failure goes unreported.
                reg.Generation++;
            }
        }
        // Started outside the lock and after the loop, so each old id's unbinding is queued before
        // the new binding.
        foreach (var reg in all)
        {
            _ = RegisterAsync(reg);
        }
    }

    private async Task WorkAsync()
    {
        // The loop ends once Stop has completed the writer and the items already queued are
        // handled.
        await foreach (var item in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                Handle(item);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A throwing handler must not stop the delivery of everyone else's events.
                System.Diagnostics.Trace.WriteLine("Database listener handler failed: " + e.Message);
            }
        }
    }

    private void Handle(Item item)
    {
        // Tested first because a failure item also carries Bind and would otherwise be bound as a
        // working listener.
        if (item.Failure is not null && item.Bind is { } failed)
        {
            Cancel(failed, item.Failure);
            return;
        }
        if (item.Unbind)
        {
            _byServerId.Remove(item.ListenerId);
            _early.Remove(item.ListenerId);
            return;
        }
        if (item.Bind is { } reg)
        {
            _byServerId[item.ListenerId] = reg;
            if (_early.Remove(item.ListenerId, out var waiting))
            {
                // Replayed before the next queue item is read, so later events of this listener
                // cannot overtake the parked ones.
                foreach (var data in waiting)
                {
                    Deliver(reg, data, false);
                }
            }
            return;
        }
        if (!_byServerId.TryGetValue(item.ListenerId, out var target))
        {
            if (!_early.TryGetValue(item.ListenerId, out var list))
            {
                _early[item.ListenerId] = list = [];
            }
            list.Add(item.Data!);
            return;
        }
        Deliver(target, item.Data!, item.IsCancel);
    }

    private void Deliver(Registration reg, JsonNode data, bool cancel)
    {
        if (cancel || data["error"] is not null && data["key"] is null)
        {
            Cancel(reg, new DatabaseError(data["error"]?.GetValue<string>() ?? ServiceException.PermissionDenied, "The listener was cancelled."));
            return;
        }
        var key = data["key"]!.GetValue<string>();
        var initial = data["initial"]?.GetValue<bool>() == true;
        // After a reset the server sends the initial children again. With LastKey "12", initial
        // key "9" is skipped and "13" is delivered. Only key order allows this, since in other
        // orders a child's key says nothing about its position.
        if (initial && reg.Resync && reg.Query.Shape.IsKeyOrder && reg.LastKey is { } last && KeyCompare(key, last) <= 0)
        {
            return;
        }
        // The first event not marked initial ends the replay, so skipping stops here.
        if (!initial)
        {
            reg.Resync = false;
        }
        // LastKey only moves up, to the highest key by KeyCompare, even when children arrive in
        // another order.
        if (reg.LastKey is null || KeyCompare(key, reg.LastKey) > 0)
        {
            reg.LastKey = key;
        }
        var snapshot = new DataSnapshot(new DatabaseReference(_database, [.. reg.Query.Segments, key]), data["value"]);
        var args = new ChildChangedEventArgs(snapshot, null);
        EventHandler<ChildChangedEventArgs>[] handlers;
        lock (_lock)
        {
            if (reg.Removed)
            {
                return;
            }
            // Copied under the lock and called outside it, so a handler may add or remove handlers
            // without disturbing this loop. One removed after the copy still gets this event.
            handlers = [.. reg.Handlers];
        }
        foreach (var handler in handlers)
        {
            handler(reg.Query, args);
        }
    }

    private void Cancel(Registration reg, DatabaseError error)
    {
        EventHandler<ChildChangedEventArgs>[] handlers;
        lock (_lock)
        {
            if (reg.ServerId is { } id)
            {
                _byServerId.Remove(id);
            }
            // The query may have been removed and added again meanwhile; the newer registration
            // under the same identity must stay.
            if (_byIdentity.TryGetValue(reg.Query.Identity, out var current) && current == reg)
            {
                _byIdentity.Remove(reg.Query.Identity);
            }
            reg.Removed = true;
            handlers = [.. reg.Handlers];
        }
        var args = new ChildChangedEventArgs(null, error);
        foreach (var handler in handlers)
        {
            handler(reg.Query, args);
        }
    }

    /// <summary>
    /// Integer keys come before text keys and compare by value, the rest by character code: "9",
    /// "10", "a". Digits beyond the int range, such as "3000000000", count as text.
    /// </summary>
    private static int KeyCompare(string a, string b)
    {
        var ia = int.TryParse(a, out var na);
        var ib = int.TryParse(b, out var nb);
        if (ia && ib)
        {
            return na.CompareTo(nb);
        }
        if (ia != ib)
        {
            return ia ? -1 : 1;
        }
        return string.CompareOrdinal(a, b);
    }

    /// <summary>
    /// Handlers, ServerId, Removed and Generation are read and written under _lock; LastKey is used
    /// by the worker alone. Removed is never reset, so a later Add of the same query creates a new
    /// registration.
    /// </summary>
    private sealed class Registration(Query query)
    {
        public Query Query { get; } = query;
        public List<EventHandler<ChildChangedEventArgs>> Handlers { get; } = [];
        public string? ServerId { get; set; }
        public bool Removed { get; set; }
        public bool Resync { get; set; }
        public string? LastKey { get; set; }
        public int Generation { get; set; }
    }

    /// <summary>
    /// Takes one of four forms: an event (Data, perhaps IsCancel), a binding (Bind), a failed
    /// registration (Bind with Failure) or an unbinding (Unbind).
    /// </summary>
    private sealed record Item(string ListenerId, JsonNode? Data, Registration? Bind, bool IsCancel = false, bool Unbind = false,
        DatabaseError? Failure = null);
}
