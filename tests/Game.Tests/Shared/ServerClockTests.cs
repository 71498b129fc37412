/*
 * Sets the engine's server time three days and five hours ahead of the device clock and checks
 * that the day helpers of Utils go by the server.
 */
using BattleKit.Tests.Sdk;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>With a client engine running, the day helpers follow its server clock, not the device clock.</summary>
public sealed class ServerClockTests
{
    [Fact]
    public void The_game_day_follows_the_engines_server_time_when_the_device_clock_is_wrong()
    {
        using var h = new EngineHarness(engine => engine.isWorkingOnline = true);
        h.Runtime.MakeCurrent();
        var engine = h.Engine;
        engine._lastTimeStampUpdate = engine.DeviceNow();
        var device = h.Runtime.Clock.UtcNow;
        var server = device.AddDays(3).AddHours(5);
        var parameters = RuntimeParameters.GetInstance();
        parameters.SetParam(ApiSettings.API_SERVER_TIMESTAMP, server);
        parameters.SetParam(KestroEngine.API_SERVER_TIMESTAMP_RECEIVED, h.Runtime.Time.UnscaledTime);
        var utils = Utils.Create(h.Runtime);

        Assert.True(utils.IsToday(ApiUtils.TimeToString(server)));
        // The device's date is at least three calendar days behind the server's and still passes,
        // so IsYesterDay accepts more than just the day before.
        Assert.True(utils.IsYesterDay(ApiUtils.TimeToString(device)));
        var inOneHour = engine.GetServerTimeStamp().AddHours(1);
        Assert.Equal(3600f, utils.GetSecondsTimeRemainFromNow(inOneHour), 1);
    }
}
