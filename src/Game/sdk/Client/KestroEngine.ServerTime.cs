using System.Collections;
using BattleKit.Platform;
using KestroApi;

namespace KestroSDK.Client;

// Server time: the fastest of three time servers, a refresh after two minutes without a reply, and the device
// clock trusted while it agrees with the server within ten minutes.
public partial class KestroEngine
{
    public const double TimeRefreshSeconds = 120;
    public const double TimeTrustSeconds = 600;

    /// <summary>
    /// Device-local time. The server's time (moved on by the monotonic time since it arrived) wins when the device
    /// clock is more than 600 s away from it; otherwise the device clock. Never fails.
    /// </summary>
    public DateTime GetServerTimeStamp()
    {
        if (!isWorkingOnline)
        {
            return DeviceNow();
        }
        try
        {
            var now = DeviceNow();
            if (Math.Abs((now - _lastTimeStampUpdate).TotalSeconds) >= TimeRefreshSeconds)
            {
                KestroAdaptor.GetServerTimestamp();
                _lastTimeStampUpdate = now;
            }
            var parameters = RuntimeParameters.For(Runtime);
            if (parameters.GetParam(ApiSettings.API_SERVER_TIMESTAMP) is DateTime server && server != DateTime.MinValue
                && parameters.GetParam(API_SERVER_TIMESTAMP_RECEIVED) is double received)
            {
                var serverLocal = server.Kind == DateTimeKind.Utc
                    ? DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(server, Runtime.Clock.TimeZone), DateTimeKind.Local)
                    : server;
                var current = serverLocal.AddSeconds(Math.Max(0, Runtime.Time.UnscaledTime - received));
                if (Math.Abs((current - now).TotalSeconds) > TimeTrustSeconds)
                {
                    return current;
                }
            }
            return now;
        }
        catch (Exception)
        {
            return DeviceNow();
        }
    }

    public DateTime GetServerTimeStampUTC() => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(GetServerTimeStamp(), DateTimeKind.Unspecified), Runtime.Clock.TimeZone);

    public void CheckConnection(Action<DateTime>? onCompleteCallback, Action? onErrorCallback, Action? onTimeOutCallback) =>
        KestroAdaptor.CheckConnection(onCompleteCallback, onErrorCallback, onTimeOutCallback);

    public void MoveNextTimeServer() =>
        _currentTimeServerId = _currentTimeServerId < _timeServerAddresses.Length - 1 ? _currentTimeServerId + 1 : 0;

    public int CurrentTimeServerId => _currentTimeServerId;

    partial void ProbeTimeServers()
    {
        for (var i = 0; i < _timeServerAddresses.Length; i++)
        {
            StartRoutine(ProbeTimeServer(i));
        }
    }

    /// <summary>How many of the start-up probes have ended, with an answer or without one.</summary>
    public int TimeServerProbesEnded { get; private set; }

    /// <summary>One probe: a plain GET after i + 1 seconds; the fastest answering server under 50 s wins.</summary>
    IEnumerator ProbeTimeServer(int index)
    {
        yield return Wait.RealSeconds(index + 1);
        try
        {
            if (platform?.Http is not { } http || string.IsNullOrEmpty(_timeServerAddresses[index]))
            {
                yield break;
            }
            var www = http.Get(_timeServerAddresses[index], TimeSpan.FromSeconds(100));
            yield return Wait.Until(() => www.IsDone);
            if (!www.IsSuccess)
            {
                yield break;
            }
            var elapsed = www.Duration.TotalMilliseconds;
            if (elapsed < _minTimeServerDuration)
            {
                _currentTimeServerId = index;
                _minTimeServerDuration = elapsed;
            }
        }
        finally
        {
            TimeServerProbesEnded++;
        }
    }
}
