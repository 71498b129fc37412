namespace BattleKit.Platform;

/// <summary>
/// The long-lived state of one game world, by type: the client engine, the design data, the services and the
/// managers. Each runtime has its own, so two clients in one process never share a registry. The game's
/// <c>GetInstance()</c> and <c>instance</c> names are one-line forwards to <see cref="Runtime.Services"/>.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Lock _lock = new();
    private readonly Dictionary<Type, object> _entries = [];

    /// <summary>Sets (or replaces) the entry for <typeparamref name="T"/>.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock)
        {
            _entries[typeof(T)] = service;
        }
    }

    /// <summary>The entry for <typeparamref name="T"/>; created by <paramref name="create"/> the first time.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }
        }
        // Created outside the lock: a constructor may itself reach other entries.
        var made = create();
        lock (_lock)
        {
            if (_entries.TryGetValue(typeof(T), out var raced))
            {
                return (T)raced;
            }
            _entries[typeof(T)] = made;
            return made;
        }
    }

    public T? TryGet<T>() where T : class
    {
        lock (_lock)
        {
            return _entries.TryGetValue(typeof(T), out var entry) ? (T)entry : null;
        }
    }

    /// <summary>The registered entry; throws naming the type when nothing registered it.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"Nothing is registered for {typeof(T).Name} in this runtime.");

    public bool Remove<T>() where T : class
    {
        lock (_lock)
        {
            return _entries.Remove(typeof(T));
        }
    }

    /// <summary>Removes every entry that holds exactly this instance.</summary>
    public void RemoveInstance(object service)
    {
        lock (_lock)
        {
            foreach (var (type, entry) in _entries)
            {
                if (ReferenceEquals(entry, service))
                {
                    _entries.Remove(type);
                }
            }
        }
    }
}
