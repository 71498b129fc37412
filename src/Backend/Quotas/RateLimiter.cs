using System.Collections.Concurrent;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Quotas;

/// <summary>
/// Counts calls per key in fixed one-minute windows of the server clock. Keys are a device id, a session's user
/// or an address; the table drops windows that have passed, so it stays small whoever calls.
/// </summary>
public sealed class RateLimiter(BackendClock clock)
{
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private long _lastSweep;

    private sealed class Window(long minute)
    {
        public long Minute { get; } = minute;
        public int Count;
    }

    /// <summary>Counts a call for <paramref name="key"/>; false when the key is past <paramref name="perMinute"/> this minute.</summary>
    public bool TryTake(string key, int perMinute)
    {
        var minute = clock.UtcNow.Ticks / TimeSpan.TicksPerMinute;
        Sweep(minute);
        var window = _windows.AddOrUpdate(key, _ => new Window(minute), (_, w) => w.Minute == minute ? w : new Window(minute));
        return Interlocked.Increment(ref window.Count) <= perMinute;
    }

    /// <summary>Counts a call against every key; all must be within their limits (each is counted either way).</summary>
    public bool TryTakeAll(params (string Key, int PerMinute)[] limits)
    {
        var ok = true;
        foreach (var (key, perMinute) in limits)
        {
            ok &= TryTake(key, perMinute);
        }
        return ok;
    }

    public int Count => _windows.Count;

    private void Sweep(long minute)
    {
        if (Interlocked.Exchange(ref _lastSweep, minute) == minute)
        {
            return;
        }
        foreach (var (key, window) in _windows.ToArray())
        {
            if (window.Minute < minute)
            {
                _windows.TryRemove(KeyValuePair.Create(key, window));
            }
        }
    }
}
