using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Streams;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>A child-added listener: one query of one caller, delivered on one event stream.</summary>
public sealed class Listener(string id, Caller caller, EventStream stream, ListenerGroup shape)
{
    public string Id { get; } = id;
    public Caller Caller { get; } = caller;
    public EventStream Stream { get; } = stream;
    public ListenerGroup Shape { get; } = shape;
}

/// <summary>All listeners of one node and query; a write evaluates each shape once, however many listen.</summary>
public sealed class ListenerGroup(DbPath path, DbQuery query)
{
    public DbPath Path { get; } = path;
    public DbQuery Query { get; } = query;
    public string Identity { get; } = path.Text + "?" + query.Identity;
    public HashSet<Listener> Listeners { get; } = [];

    /// <summary>
    /// The keys this instance last saw inside the window (sent as snapshot or event); a change made by another
    /// instance sends the keys of the window that are not among them. Used under the subtree's gate only.
    /// </summary>
    public HashSet<string> Known { get; } = new(StringComparer.Ordinal);

    /// <summary>Takes a window just computed: all of it, or only the <paramref name="touched"/> keys of it.</summary>
    public void Remember(List<string> window, List<string>? touched)
    {
        if (touched is null)
        {
            Known.Clear();
            Known.UnionWith(window);
            return;
        }
        foreach (var key in touched)
        {
            Known.Remove(key);
        }
        Known.UnionWith(window);
    }
}

/// <summary>
/// The registered listeners. Not thread-safe by itself: the realtime service changes and reads it only while it
/// holds its write gate, so registrations, writes and the events they cause are in one order.
/// </summary>
public sealed class ListenerHub
{
    private readonly Dictionary<string, Listener> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ListenerGroup> _groups = new(StringComparer.Ordinal);

    public int Count => _byId.Count;

    public ListenerGroup GroupFor(DbPath path, DbQuery query)
    {
        var probe = new ListenerGroup(path, query);
        if (!_groups.TryGetValue(probe.Identity, out var shape))
        {
            shape = probe;
            _groups[shape.Identity] = shape;
        }
        return shape;
    }

    public void Add(Listener listener)
    {
        _byId[listener.Id] = listener;
        listener.Shape.Listeners.Add(listener);
    }

    public Listener? Find(string id) => _byId.GetValueOrDefault(id);

    public void Remove(Listener listener)
    {
        if (!_byId.Remove(listener.Id))
        {
            return;
        }
        listener.Shape.Listeners.Remove(listener);
        if (listener.Shape.Listeners.Count == 0)
        {
            _groups.Remove(listener.Shape.Identity);
        }
    }

    public List<Listener> OfStream(EventStream stream) => [.. _byId.Values.Where(l => l.Stream == stream)];

    public List<Listener> OfUser(string uid) => [.. _byId.Values.Where(l => l.Caller.Uid == uid)];

    /// <summary>Groups whose node a write at one of <paramref name="written"/> can change.</summary>
    public List<ListenerGroup> Affected(IReadOnlyCollection<DbPath> written) =>
        [.. _groups.Values.Where(s => s.Listeners.Count > 0 && written.Any(p => p.IsSameOrAncestorOf(s.Path) || s.Path.IsAncestorOf(p)))];
}
