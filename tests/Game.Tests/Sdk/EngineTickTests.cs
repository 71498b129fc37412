/*
 * Checks what a tick does with pending user changes, along with request time-outs, the upload path
 * check and calls made without an HTTP client. The tick tests set the engine's login and pending
 * flags by hand; RecordingEngine then notes each write as a name and tick number and clears the
 * matching flag instead of doing real work. The expected lists therefore show both the order of
 * the writes and the tick each one fell on.
 */
using BattleKit.TestKit;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

public class EngineTickTests
{
    /// <summary>
    /// Steps one frame first so that start-up is over, then stores M as text in the application
    /// data, from where the engine takes its push interval in ticks.
    /// </summary>
    static EngineHarness WithMinDuration(int m)
    {
        var h = new EngineHarness();
        h.Runner.Step(1, 0.3f);
        RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA,
            new List<ApplicationData> { new(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION, m.ToString(), "") });
        return h;
    }

    static void Tick(EngineHarness h)
    {
        h.Engine.ticks++;
        h.StepToTick();
    }

    [Fact]
    public void Pending_user_data_goes_out_when_its_counter_reaches_M()
    {
        using var h = WithMinDuration(5);
        h.Engine._isLogin = true;
        Tick(h);
        h.Engine._hasDataUpdateNotSent = true; // a change made at tick 1
        for (var i = 0; i < 4; i++)
        {
            Tick(h);
        }
        // Five ticks have run and the first change has just gone out at tick 5. The counter then
        // starts over, so this change waits for tick 10.
        h.Engine._hasDataUpdateNotSent = true; // a second change at tick 6
        for (var i = 0; i < 5; i++)
        {
            Tick(h);
        }
        // The start-up user is written once when it is set.
        Assert.Equal(["file@0", "data@5", "data@10"], h.Engine.writes);
    }

    [Fact]
    public void Without_a_login_the_data_stays_unsent_until_the_next_cycle()
    {
        using var h = WithMinDuration(3);
        h.Engine._hasDataUpdateNotSent = true;
        h.Engine._hasProfileUpdateNotSent = true;
        for (var i = 0; i < 3; i++)
        {
            Tick(h);
        }
        // The counter starts over at tick 3 although nothing could be sent. That is why the login
        // below does not push at tick 4 but at tick 6.
        Assert.Equal(["file@0"], h.Engine.writes);
        Assert.True(h.Engine._hasDataUpdateNotSent);
        h.Engine._isLogin = true;
        for (var i = 0; i < 3; i++)
        {
            Tick(h);
        }
        Assert.Equal(["file@0", "data@6", "profile@6"], h.Engine.writes);
    }

    [Fact]
    public void An_unsaved_user_reaches_the_local_file_on_the_next_tick_and_M_zero_pushes_every_tick()
    {
        using var h = WithMinDuration(0);
        h.Engine._isLogin = true;
        h.Engine._hasDataUpdateNotSaved = true;
        h.Engine._hasDataUpdateNotSent = true;
        Tick(h);
        h.Engine._hasDataUpdateNotSent = true;
        Tick(h);
        // The file is written before the push within tick 1. Its flag is then clear, so tick 2
        // only pushes.
        Assert.Equal(["file@0", "file@1", "data@1", "data@2"], h.Engine.writes);
    }

    [Fact]
    public void Time_outs_of_engine_operations_raise_the_session_time_out_hook()
    {
        using var h = new EngineHarness();
        h.Runner.Step();
        h.Engine.TimeoutHandler(ApiSettings.API_UPDATE_USER_DATA);
        h.Engine.TimeoutHandler(ApiSettings.API_LOGIN);
        Assert.Equal(2, h.Engine.hooks.Count(x => x == "OnSesstionTimeOut"));
    }

    [Fact]
    public void The_request_time_out_is_whole_seconds()
    {
        using var h = new EngineHarness(e => e.TimeOut = 30.9f);
        // The fraction is cut off, not rounded: 30.9 gives 30, not 31.
        Assert.Equal(TimeSpan.FromSeconds(30), h.Engine.RequestTimeOut());
    }

    [Fact]
    public async Task A_file_outside_the_data_folder_is_never_uploaded()
    {
        var recorder = new RecordingHandler();
        using var server = new LoopbackTestServer { Body = "{}" };
        using var h = new EngineHarness(e => e.ApiUrl = server.BaseUrl, recorder);
        h.Runner.Step();
        var outside = Path.GetTempFileName();
        try
        {
            // The harness puts its data directory right under the temp path, so "../" plus the
            // name leads to a file that exists. A refusal can't be put down to a missing file.
            Assert.Equal("", h.Engine.UploadFile("../" + Path.GetFileName(outside)));
            Assert.Equal("", h.Engine.UploadFile(outside));
            await h.StepForAsync(10);
            Assert.Empty(recorder.Sent);

            var inside = Path.Combine(KestroEngine.Platform!.Store!.Directory, "avatar.png");
            File.WriteAllBytes(inside, [1, 2, 3]);
            // The counterpart: a file inside the folder does produce a request, which shows that
            // the recorder would have seen the other two.
            h.Engine.UploadFile("avatar.png");
            await h.StepUntilAsync(() => recorder.Sent.Count == 1);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Without_an_http_client_a_call_ends_as_a_time_out_not_an_exception()
    {
        using var h = new EngineHarness();
        h.Runner.Step();
        // Removed only after start-up. The harness keeps its own reference to the client, so its
        // Dispose still works.
        KestroEngine.Platform = null;
        var got = new Outcomes<KestroApi.Models.Response.GetServerTimeResponse>();
        h.Engine.SendApi("GetApplicationData", new KestroApi.Models.Request.BaseRequest(), got.Success, got.Error, got.Timeout, true);
        // No frame is stepped after the call, so the time-out callback has to run before SendApi
        // returns.
        Assert.Equal(["timeout"], got.Calls);
    }
}
