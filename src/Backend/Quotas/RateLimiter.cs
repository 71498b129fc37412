using System.Collections.Concurrent;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Quotas;

/// <summary>
/// Counts calls per key in fixed one-minute windows of the server clock. Keys are a device id, a session's user
/// or an address; the table drops windows that have passed, so it stays small whoever calls. On a database
/// several instances share, the windows are counted in the database, so a limit holds for all of them together.
/// </summary>
public sealed class RateLimiter(BackendClock clock, BackendStore store)
{
    public const string Module = "quotas";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE rate_windows (
            key TEXT PRIMARY KEY,
            minute INTEGER NOT NULL,
            count INTEGER NOT NULL
        );
        CREATE INDEX rate_windows_minute ON rate_windows(minute);
        """,
    ];

    /// <summary>Counts a call against every key; all must be within their limits (each is counted either way).</summary>
    public async Task<bool> TryTakeAllAsync(params (string Key, int PerMinute)[] limits)
    {
        if (!store.Feed.Shared)
        {
            return TryTakeAll(limits);
        }
        var minute = clock.UtcNow.Ticks / TimeSpan.TicksPerMinute;
        return await store.WriteAsync((c, tx) =>
        {
            if (minute % 10 == 0)
            {
                c.Execute("DELETE FROM rate_windows WHERE minute < $m", tx, ("$m", minute));
            }
            var ok = true;
            foreach (var (key, perMinute) in limits)
            {
                var count = c.Scalar<long>(
                    "INSERT INTO rate_windows(key, minute, count) VALUES($k, $m, 1) ON CONFLICT(key) DO UPDATE SET " +
                    "count = CASE WHEN rate_windows.minute = excluded.minute THEN rate_windows.count + 1 ELSE 1 END, minute = excluded.minute " +
                    "RETURNING count", tx, ("$k", key), ("$m", minute));
                ok &= count <= perMinute;
            }
            return ok;
        }).ConfigureAwait(false);
    }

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
