namespace BattleKit.Platform;

/// <summary>The device clock: every "now" of the game comes from here, so tests can set and step it.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    /// <summary>The device's time zone.</summary>
    TimeZoneInfo TimeZone { get; }
}

public static class ClockExtensions
{
    /// <summary>The device-local wall time.</summary>
    public static DateTime LocalNow(this IClock clock) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.TimeZone), DateTimeKind.Local);
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTime utcNow, TimeZoneInfo? timeZone = null) : IClock
{
    private DateTime _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow => _utcNow;

    public TimeZoneInfo TimeZone { get; set; } = timeZone ?? TimeZoneInfo.Local;

    public void Set(DateTime utcNow) =>
        _utcNow = utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => _utcNow += by;
}
