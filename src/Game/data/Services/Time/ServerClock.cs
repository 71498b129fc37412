using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The server clock the day and countdown helpers read: the client engine's of this runtime when one runs,
/// else the device clock (tools, developer scenes).
/// </summary>
public static class ServerClock
{
    /// <summary>The server clock in UTC (<c>KestroEngine::GetServerTimeStampUTC</c>).</summary>
    public static DateTime UtcNow()
    {
        var runtime = Runtime.RequireCurrent;
        return Engine(runtime) is { } engine
            ? DateTime.SpecifyKind(engine.GetServerTimeStampUTC(), DateTimeKind.Utc)
            : runtime.Clock.UtcNow;
    }

    /// <summary>The server-corrected clock in the device's time zone (<c>KestroEngine::GetServerTimeStamp</c>).</summary>
    public static DateTime LocalNow()
    {
        var runtime = Runtime.RequireCurrent;
        return Engine(runtime) is { } engine ? engine.GetServerTimeStamp() : ToDeviceLocal(runtime.Clock.UtcNow);
    }

    /// <summary>A point in time in the device's time zone (a UTC or unspecified value is taken as UTC).</summary>
    public static DateTime ToDeviceLocal(DateTime time)
    {
        if (time.Kind == DateTimeKind.Local)
        {
            return time;
        }
        if (time == DateTime.MinValue || time == DateTime.MaxValue)
        {
            return DateTime.SpecifyKind(time, DateTimeKind.Local);
        }
        var zone = Runtime.Current?.Clock.TimeZone ?? TimeZoneInfo.Local;
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(time, DateTimeKind.Utc), zone), DateTimeKind.Local);
    }

    private static KestroEngine? Engine(Runtime runtime) =>
        KestroEngine.instance is { } engine && engine.IsAlive() && engine.Runtime == runtime ? engine : null;
}
