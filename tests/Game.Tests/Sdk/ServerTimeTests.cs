using System.Net.Http.Json;
using BattleKit.Platform;
using BattleKit.TestKit;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Time-server choice and the 120 s / 600 s rules, with the backend's clock and endpoints moved through its control route.</summary>
public sealed class ServerTimeTests : IAsyncLifetime
{
    static readonly string[] Regions = ["us-west", "ap-northeast", "eu-west"];

    BackendFixture _backend = null!;
    readonly HttpClient _control = new();

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        _control.Dispose();
        await _backend.DisposeAsync();
    }

    async Task SetRegion(int index, int latencyMs, string failure) =>
        (await _control.PostAsJsonAsync(_backend.Host.BaseUrl + "/control/time-check/" + Regions[index], new { latencyMs, failure })).EnsureSuccessStatusCode();

    async Task MoveServerClock(double offsetSeconds) =>
        (await _control.PostAsJsonAsync(_backend.Host.BaseUrl + "/control/clock", new { offsetSeconds })).EnsureSuccessStatusCode();

    /// <summary>Steps frames until the three start-up probes have ended.</summary>
    static Task ProbesEndedAsync(AccountRun run) => run.StepUntilAsync(() => run.Engine.TimeServerProbesEnded == 3);

    static async Task<string> CheckConnection(AccountRun run)
    {
        string? outcome = null;
        run.Engine.CheckConnection(_ => outcome = "ok", () => outcome = "error", () => outcome = "timeout");
        await run.StepUntilAsync(() => outcome != null);
        return outcome!;
    }

    public static TheoryData<int[], string[], int> Probes => new()
    {
        // Latencies far apart: a loaded machine adds its own delay to every answer.
        { [2400, 1200, 0], ["none", "none", "none"], 2 },
        { [300, 0, 0], ["none", "error", "drop"], 0 },
        { [0, 150, 0], ["error", "none", "error"], 1 },
        { [0, 0, 0], ["error", "drop", "error"], 0 },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task The_fastest_answering_time_server_is_chosen(int[] latencies, string[] failures, int chosen)
    {
        for (var i = 0; i < 3; i++)
        {
            await SetRegion(i, latencies[i], failures[i]);
        }
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.loginAtStart = false);
        // The probes start 1, 2 and 3 seconds after the first tick.
        await ProbesEndedAsync(run);
        Assert.Equal(chosen, run.Engine.CurrentTimeServerId);
        Assert.Equal(_backend.Host.TimeServerAddresses[chosen], run.Engine.GetTimeServerAddress());
    }

    [Fact]
    public async Task The_device_clock_is_trusted_within_600_seconds_and_the_server_time_beyond()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());

        // A server 500 s ahead: within the window, the device clock.
        await MoveServerClock(500);
        Assert.Equal("ok", await CheckConnection(run));
        var device = run.Runner.Runtime.Clock.LocalNow();
        Assert.Equal(device, run.Engine.GetServerTimeStamp());

        // 700 s ahead: the server's time, as a device-local time moved on since it arrived.
        await MoveServerClock(700);
        Assert.Equal("ok", await CheckConnection(run));
        var serverLocal = TimeZoneInfo.ConvertTimeFromUtc(_backend.Host.Clock.UtcNow, run.Runner.Runtime.Clock.TimeZone);
        var shown = run.Engine.GetServerTimeStamp();
        Assert.Equal(DateTimeKind.Local, shown.Kind);
        Assert.InRange((shown - serverLocal).TotalSeconds, -5, 5);
        // (The stepped device clock runs a little ahead of real time, so only the side of the window is checked.)
        Assert.True((shown - run.Runner.Runtime.Clock.LocalNow()).TotalSeconds > 600);

        // A failed reply does not bring the device clock back.
        run.Http.Online = false;
        Assert.Equal("timeout", await CheckConnection(run));
        serverLocal = TimeZoneInfo.ConvertTimeFromUtc(_backend.Host.Clock.UtcNow, run.Runner.Runtime.Clock.TimeZone);
        Assert.InRange((run.Engine.GetServerTimeStamp() - serverLocal).TotalSeconds, -5, 5);
    }

    [Fact]
    public async Task The_server_time_is_asked_again_only_after_120_seconds_without_a_reply()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        run.Runner.ClockFollowsFrames = false;
        Assert.Equal("ok", await CheckConnection(run));
        var lastReply = run.Engine._lastTimeStampUpdate;
        await MoveServerClock(1000);

        run.Runner.AdvanceClock(TimeSpan.FromSeconds(119));
        run.Engine.GetServerTimeStamp();
        Assert.Equal(lastReply, run.Engine._lastTimeStampUpdate);

        run.Runner.AdvanceClock(TimeSpan.FromSeconds(1));
        run.Engine.GetServerTimeStamp();
        Assert.Equal(run.Runner.Runtime.Clock.LocalNow(), run.Engine._lastTimeStampUpdate);
        // The reply brings the server's time, 1000 s ahead of the device. A reply to a request sent before the move
        // may come first with the old time: the wait is for the moved one, which only the reply to the ask need bring.
        DateTime ServerLocal() => TimeZoneInfo.ConvertTimeFromUtc(_backend.Host.Clock.UtcNow, run.Runner.Runtime.Clock.TimeZone);
        await run.StepUntilAsync(() => Math.Abs((run.Engine.GetServerTimeStamp() - ServerLocal()).TotalSeconds) < 5);
        Assert.Equal(run.Runner.Runtime.Clock.LocalNow(), run.Engine._lastTimeStampUpdate);
    }

    [Fact]
    public async Task A_failed_check_or_a_reply_without_a_time_moves_on_to_the_next_server()
    {
        using var canned = new LoopbackTestServer { Body = "{\"status\":0,\"data\":{}}" };
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e =>
        {
            e.loginAtStart = false;
            e._timeServerAddresses = [canned.BaseUrl + "/us-west/default/check_time", _backend.Host.TimeServerAddresses[1], _backend.Host.TimeServerAddresses[2]];
        });
        // The start-up probes choose a server of their own; once they have ended, the checks start at the first.
        await ProbesEndedAsync(run);
        run.Engine._currentTimeServerId = 0;
        // No time in a successful reply is unreadable: the error callback, then the next server.
        Assert.Equal("error", await CheckConnection(run));
        Assert.Equal(1, run.Engine.CurrentTimeServerId);

        await SetRegion(1, 0, "error");
        Assert.Equal("timeout", await CheckConnection(run));
        Assert.Equal(2, run.Engine.CurrentTimeServerId);
        Assert.Equal("ok", await CheckConnection(run));
        Assert.Equal(2, run.Engine.CurrentTimeServerId);
        run.Engine.MoveNextTimeServer();
        Assert.Equal(0, run.Engine.CurrentTimeServerId);
    }

    [Fact]
    public void Working_offline_the_device_clock_is_the_server_time()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e =>
        {
            e.loginAtStart = false;
            e.isWorkingOnline = false;
        });
        run.Engine.isWorkingOnline = false;
        RuntimeParameters.GetInstance().SetParam(ApiSettings.API_SERVER_TIMESTAMP, run.Runner.Runtime.Clock.UtcNow.AddDays(3));
        RuntimeParameters.GetInstance().SetParam(KestroEngine.API_SERVER_TIMESTAMP_RECEIVED, 0d);
        Assert.Equal(run.Runner.Runtime.Clock.LocalNow(), run.Engine.GetServerTimeStamp());
    }
}
