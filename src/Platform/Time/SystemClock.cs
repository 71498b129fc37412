namespace BattleKit.Platform;

/// <summary>The device's own clock. This file is the one place of the client that reads the system time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}
