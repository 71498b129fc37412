namespace BattleKit.Backend.Time;

/// <summary>
/// The server's clock: the system time plus an offset that the local control route can move, so tests can step
/// the game's day without waiting.
/// </summary>
public sealed class BackendClock(TimeProvider? system = null)
{
    private readonly TimeProvider _system = system ?? TimeProvider.System;
    private long _offsetTicks;
    private long _heldTicks;

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, value.Ticks);
    }

    public DateTime UtcNow => (Interlocked.Read(ref _heldTicks) is var held and not 0
        ? new DateTime(held, DateTimeKind.Utc)
        : _system.GetUtcNow().UtcDateTime) + Offset;

    /// <summary>
    /// Stops the system time where it is now: until the returned scope ends only <see cref="Offset"/> moves the
    /// server's time. For in-process tests of windows a few seconds long, which a loaded machine would otherwise
    /// cross on its own.
    /// </summary>
    public IDisposable Hold()
    {
        Interlocked.Exchange(ref _heldTicks, _system.GetUtcNow().UtcDateTime.Ticks);
        return new Held(this);
    }

    private sealed class Held(BackendClock clock) : IDisposable
    {
        public void Dispose() => Interlocked.Exchange(ref clock._heldTicks, 0);
    }

    /// <summary>
    /// The machine's time, not moved by the offset: for connection upkeep (idle streams), which must not end
    /// because a test stepped the game's day.
    /// </summary>
    public DateTime WallUtcNow => _system.GetUtcNow().UtcDateTime;

    /// <summary>The wire form of a server time: "yyyy-MM-ddTHH:mm:ss.fffZ".</summary>
    public static string Format(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public string NowText() => Format(UtcNow);
}
