namespace BattleKit.Backend.Time;

/// <summary>
/// The server's clock: the system time plus an offset that the local control route can move, so tests can step
/// the game's day without waiting.
/// </summary>
public sealed class BackendClock(TimeProvider? system = null)
{
    private readonly TimeProvider _system = system ?? TimeProvider.System;
    private long _offsetTicks;

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, value.Ticks);
    }

    public DateTime UtcNow => _system.GetUtcNow().UtcDateTime + Offset;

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
