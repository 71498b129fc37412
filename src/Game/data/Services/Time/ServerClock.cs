using BattleKit.Platform;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The server clock the day and countdown helpers read. While a client engine of this runtime holds a server
/// time, it is that time moved on by the real seconds since it arrived; without one it is the device clock.
/// </summary>
public static class ServerClock
{
    /// <summary>The server clock in UTC.</summary>
    public static DateTime UtcNow()
    {
        var runtime = Runtime.RequireCurrent;
        if (KestroEngine.instance is { } engine && engine.IsAlive() && engine.Runtime == runtime)
        {
            var parameters = RuntimeParameters.GetInstance();
            if (parameters.GetParam(ApiSettings.API_SERVER_TIMESTAMP) is DateTime stored
                && parameters.GetParam(KestroEngine.API_SERVER_TIMESTAMP_RECEIVED) is double received)
            {
                var utc = stored.Kind == DateTimeKind.Utc ? stored : stored.ToUniversalTime();
                return utc.AddSeconds(Math.Max(0, runtime.Time.UnscaledTime - received));
            }
        }
        return runtime.Clock.UtcNow;
    }

    /// <summary>The server clock in the device's time zone.</summary>
    public static DateTime LocalNow() => ToDeviceLocal(UtcNow());

    /// <summary>A point in time in the device's time zone (a UTC or unspecified value is taken as UTC).</summary>
    public static DateTime ToDeviceLocal(DateTime time)
    {
        if (time.Kind == DateTimeKind.Local)
        {
            return time;
        }
        var zone = Runtime.Current?.Clock.TimeZone ?? TimeZoneInfo.Local;
        if (time == DateTime.MinValue || time == DateTime.MaxValue)
        {
            return DateTime.SpecifyKind(time, DateTimeKind.Local);
        }
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(time, DateTimeKind.Utc), zone), DateTimeKind.Local);
    }
}
