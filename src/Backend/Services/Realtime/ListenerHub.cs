using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Streams;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>A child-added listener: one query of one caller, delivered on one event stream.</summary>
public sealed class Listener(string id, Caller caller, EventStream stream, ListenerSpec spec)
{
    public string Id { get; } = id;
    public Caller Caller { get; } = caller;
    public EventStream Stream { get; } = stream;
    public ListenerSpec Spec { get; } = spec;
}

/// <summary>All listeners of one node and query; a write evaluates each spec once, however many listen.</summary>
public sealed class ListenerSpec(DbPath path, DbQuery query)
{
    public DbPath Path { get; } = path;
    public DbQuery Query { get; } = query;
    public string Identity { get; } = path.Text + "?" + query.Identity;
    public HashSet<Listener> Listeners { get; } = [];
}

/// <summary>
/// The registered listeners. Not thread-safe by itself: the realtime service changes and reads it only while it
/// holds its write gate, so registrations, writes and the events they cause are in one order.
/// </summary>
public sealed class ListenerHub
{
    private readonly Dictionary<string, Listener> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ListenerSpec> _specs = new(StringComparer.Ordinal);

    public int Count => _byId.Count;

    public ListenerSpec SpecFor(DbPath path, DbQuery query)
    {
        var probe = new ListenerSpec(path, query);
        if (!_specs.TryGetValue(probe.Identity, out var spec))
        {
            spec = probe;
            _specs[spec.Identity] = spec;
        }
        return spec;
    }

    public void Add(Listener listener)
    {
        _byId[listener.Id] = listener;
        listener.Spec.Listeners.Add(listener);
    }

    public Listener? Find(string id) => _byId.GetValueOrDefault(id);

    public void Remove(Listener listener)
    {
        if (!_byId.Remove(listener.Id))
        {
            return;
        }
        listener.Spec.Listeners.Remove(listener);
        if (listener.Spec.Listeners.Count == 0)
        {
            _specs.Remove(listener.Spec.Identity);
        }
    }

    public List<Listener> OfStream(EventStream stream) => [.. _byId.Values.Where(l => l.Stream == stream)];

    public List<Listener> OfUser(string uid) => [.. _byId.Values.Where(l => l.Caller.Uid == uid)];

    /// <summary>Specs whose node a write at one of <paramref name="written"/> can change.</summary>
    public List<ListenerSpec> Affected(IReadOnlyCollection<DbPath> written) =>
        [.. _specs.Values.Where(s => s.Listeners.Count > 0 && written.Any(p => p.IsSameOrAncestorOf(s.Path) || s.Path.IsAncestorOf(p)))];
}
