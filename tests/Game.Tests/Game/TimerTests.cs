using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>
/// Countdowns on server time. The first read brings the backend's time, three days ahead of the device, through
/// "GetServerTimestamp"; later moves set the server time the client holds exactly as a reply stores it, since the
/// backend's clock runs on real time and a loaded machine would add its own delay between two moves. The device
/// clock stays behind, so only server time can be right.
/// </summary>
public sealed class TimerTests(LoggedInGame fixture) : IClassFixture<LoggedInGame>
{
    readonly LoggedInGame _world = fixture.Current();

    static readonly TimeSpan Ahead = TimeSpan.FromDays(3);

    DateTime _origin;

    /// <summary>Moves the server time the client holds to the first reply's time plus <paramref name="seconds"/>.</summary>
    async Task ServerAtAsync(double seconds)
    {
        if (_origin == default)
        {
            _world.Backend.Host.Clock.Offset = Ahead;
            KestroAdaptor.GetServerTimestamp();
            // Any answer carries the server's time; an earlier one may still be on its way, so wait for this clock.
            await _world.Run.StepUntilAsync(() => (ServerNow.Utc() - _world.Backend.Host.Clock.UtcNow).Duration() < TimeSpan.FromSeconds(60));
            _origin = ServerNow.Utc();
        }
        _world.Backend.Host.Clock.Offset = Ahead + TimeSpan.FromSeconds(seconds);
        var engine = _world.Run.Engine;
        var parameters = RuntimeParameters.For(engine.Runtime);
        parameters.SetParam(ApiSettings.API_SERVER_TIMESTAMP, _origin.AddSeconds(seconds));
        parameters.SetParam(KestroEngine.API_SERVER_TIMESTAMP_RECEIVED, engine.Runtime.Time.UnscaledTime);
        Assert.Equal(_origin.AddSeconds(seconds), ServerNow.Utc());
    }

    // Ends are set half a second past the whole second, so no text sits on the edge between two seconds.
    [Theory]
    [InlineData("a three-hour countdown just started", 10800.5, 0, 10800, "03:00:00", false)]
    [InlineData("one second later", 10800.5, 1, 10799, "02:59:59", false)]
    [InlineData("26 h 5 min left shows no days", 93900.5, 0, 93900, "02:05:00", false)]
    [InlineData("59 s left", 59.5, 0, 59, "00:59", false)]
    [InlineData("a minute and a second", 61.5, 0, 61, "01:01", false)]
    [InlineData("ended a second ago", 600.5, 601.5, 0, "00:00", true)]
    public async Task A_countdown_reads_its_time_left_and_text_on_server_time(string _, double duration, double later, int remain, string text, bool over)
    {
        await ServerAtAsync(0);
        var timer = new PlayerTime("Probe", (float)duration);
        timer.duration = duration;
        timer.OnReset();

        await ServerAtAsync(later);

        Assert.InRange(timer.GetTimeRemain(), remain, remain + 0.99f);
        Assert.Equal(text, timer.GetTimeTextRemain());
        Assert.Equal(over, timer.IsOverTime());
    }

    [Theory]
    [InlineData(300f, false, 100, false)]
    [InlineData(900f, false, 500, false)]
    [InlineData(300f, true, 0, true)]
    [InlineData(700f, true, 300, false)]
    public async Task A_new_duration_moves_a_running_countdown(float newDuration, bool deduct, int remain, bool over)
    {
        await ServerAtAsync(0);
        var timer = new PlayerTime("Probe", 600f);
        timer.OnReset();
        await ServerAtAsync(400);

        timer.SetDuration(newDuration, deduct);

        Assert.Equal(newDuration, timer.duration);
        Assert.InRange(timer.GetTimeRemain(), Math.Max(0, remain - 1), remain + 1);
        Assert.Equal(over, timer.IsOverTime());
    }

    [Fact]
    public async Task A_timer_without_a_countdown_only_takes_the_duration()
    {
        await ServerAtAsync(0);
        var timer = new PlayerTime { actionName = "Camp0" };

        timer.SetDuration(300f, false);

        Assert.Equal("", timer.nextTime);
        Assert.Equal(300, timer.duration);
        Assert.True(timer.IsOverTime());
        Assert.Equal("00:00", timer.GetTimeTextRemain());
        Assert.Equal(0, timer.GetSecond());
    }

    [Fact]
    public async Task Restarting_ending_and_moving_a_countdown()
    {
        await ServerAtAsync(0);
        var fresh = new PlayerTime("FreeChest", 10800f);
        await ServerAtAsync(1);
        Assert.True(fresh.IsOverTime());
        Assert.Equal("00:00", fresh.GetTimeTextRemain());

        fresh.OnActive();
        Assert.InRange(fresh.GetTimeRemain(), 10799, 10800.6f);
        var end = fresh.nextTime;
        fresh.OnActive();
        Assert.Equal(end, fresh.nextTime);

        fresh.AddTime(-10000);
        Assert.InRange(fresh.GetTimeRemain(), 799, 800.6f);
        Assert.Equal(ApiUtils.StringToTime(end).AddSeconds(-10000).Second, fresh.GetSecond());

        fresh.OnOver();
        await ServerAtAsync(2);
        Assert.True(fresh.IsOverTime());
        Assert.Equal(0, fresh.GetTimeRemain());
    }

    [Fact]
    public void A_named_timer_is_found_or_added_already_over_and_its_duration_follows_the_caller()
    {
        var p = _world.Fresh();

        var timer = p.GetPlayerTime("FreeChest", 10800f);
        var again = p.GetPlayerTime("FreeChest", 5400f);

        Assert.Same(timer, again);
        Assert.Single(p.playerTimes, t => t.actionName == "FreeChest");
        Assert.Equal(5400, timer.duration);
        Assert.Null(p.GetPlayerTime("ArenaFreeCoin"));
    }
}
