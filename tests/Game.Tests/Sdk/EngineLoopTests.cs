/*
 * Checks the engine's frame loop on a headless runtime: start-up, the time accumulator that
 * decides when a tick happens, and the callback queue that a tick opens for draining. Each test
 * builds its own EngineHarness, steps frames by hand with a fixed frame time, then reads the
 * engine's hooks, its accumulator or the queue size. The queue is shared with start-up, which
 * leaves two items in it, so tests that check order or frame numbers first step to a tick and two
 * frames further before they queue anything.
 */
using KestroApi;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

public class EngineLoopTests
{
    [Fact]
    public void Start_up_fills_the_identity_then_raises_load_and_the_local_user_hook()
    {
        using var h = new EngineHarness();
        h.Runner.Step(1, 0.3f);

        Assert.Equal(["Load", "OnLocalUserLoadComplete"], h.Engine.hooks);
        var p = RuntimeParameters.GetInstance();
        var deviceId = p.GetStringValule(ApiSettings.DEVICE_ID);
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        // The expected key is recomputed by IndependentKey from the device id, version and secret,
        // so an error in the client's own derivation cannot appear on both sides of the
        // comparison.
        Assert.Equal(IndependentKey.ApiKey(deviceId, h.Engine.ApiVersion, h.Engine.ApplicationSecretKey), p.GetStringValule(ApiSettings.API_KEY));
        Assert.Equal("Android", p.GetStringValule(ApiSettings.DEVICE_TYPE));
        Assert.Equal("", p.GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN));
        Assert.Equal("0", h.Engine.GetUser().id);
        Assert.Equal(3, h.Engine.apiCounter.Count);
        // Google sign-in set-up and the time-server probe wait on the queue for the first tick.
        Assert.Equal(2, KestroTaskQueueHelper.GetInstance().GetQueueSize());
    }

    [Fact]
    public void A_second_engine_object_is_destroyed_and_the_first_keeps_running()
    {
        using var h = new EngineHarness();
        h.Runner.Step(1, 0.3f);
        var second = h.Runtime.CreateObject("KestroEngine (2)").AddComponent<RecordingEngine>();
        h.Runner.Step(1, 0.3f);

        Assert.True(second.IsDestroyed);
        Assert.Same(h.Engine, KestroSDK.Client.KestroEngine.instance);
        // No hook at all, not even Load: the duplicate is removed before its start-up gets that
        // far.
        Assert.Empty(second.hooks);
        h.StepToTick();
        Assert.False(h.Engine.IsDestroyed);
    }

    [Fact]
    public void Frames_of_three_tenths_tick_in_the_fifth_frame()
    {
        using var h = new EngineHarness();
        var readings = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // Read before the step, so entry i is the accumulator after i frames. It still stands
            // at 1.2 after the fourth frame, and the fifth sets it back to 0. Rounding below
            // absorbs the float error of adding 0.3 repeatedly.
            readings.Add(h.Engine._callbackQueueDeltaTime);
            h.Runner.Step(1, 0.3f);
        }
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1.2f], readings.Select(r => MathF.Round(r, 3)));
        Assert.Equal(0f, h.Engine._callbackQueueDeltaTime);
    }

    [Fact]
    public void The_tick_runs_on_unscaled_time_while_the_game_is_paused()
    {
        using var h = new EngineHarness();
        h.Runtime.Time.TimeScale = 0f;
        h.StepToTick(0.3f, maxFrames: 5);
        var ran = false;
        h.Engine.EnqueueCallbackTask((Action)(() => ran = true), null);
        h.StepToTick(0.3f, maxFrames: 5);
        h.Runner.Step(3, 0.3f);
        // StepToTick returns when the accumulator reads 0, which one frozen at 0 by the pause
        // would satisfy too. The callback having run is what proves that ticks really happened.
        Assert.True(ran);
    }

    [Fact]
    public void Three_callbacks_at_a_tick_run_in_order_one_per_frame_after_the_first_two()
    {
        using var h = new EngineHarness();
        h.StepToTick();
        h.Runner.Step(2, 0.3f); // the start-up items drain

        var runs = new List<(string name, long frame)>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            h.Engine.EnqueueCallbackTask((Action<string>)(n => runs.Add((n, h.Frame))), [name]);
        }
        h.StepToTick();
        var tick = h.Frame;
        // The tick only opens the drain, so nothing has run by the end of its own frame.
        Assert.Empty(runs);
        h.Runner.Step(3, 0.3f);

        Assert.Equal([("a", tick + 1), ("b", tick + 1), ("c", tick + 2)], runs);
        Assert.False(h.Engine._isCallbackQueueProcessing);
    }

    [Fact]
    public void A_callback_queued_after_the_drain_ended_waits_for_the_next_tick()
    {
        using var h = new EngineHarness();
        h.StepToTick();
        h.Runner.Step(2, 0.3f);

        long laterFrame = -1;
        // The outer callback is the only item, and it queues the inner one while it is running
        // itself. The drain ends without taking the new item, so laterFrame keeps its -1 through
        // the next three frames.
        h.Engine.EnqueueCallbackTask((Action)(() =>
            h.Engine.EnqueueCallbackTask((Action)(() => laterFrame = h.Frame), null)), null);
        h.StepToTick();
        var tick = h.Frame;
        h.Runner.Step(3, 0.3f);
        Assert.Equal(-1, laterFrame);

        h.StepToTick();
        var nextTick = h.Frame;
        h.Runner.Step(1, 0.3f);
        Assert.True(nextTick >= tick + 4);
        Assert.Equal(nextTick + 1, laterFrame);
    }

    [Fact]
    public void A_failing_callback_does_not_stop_the_ones_after_it()
    {
        using var h = new EngineHarness();
        // The first callback's exception is meant to reach the runtime's error count and log, so
        // errors must not fail the run here.
        h.Runner.FailOnErrors = false;
        h.StepToTick();
        h.Runner.Step(2, 0.3f);

        var ran = new List<string>();
        h.Engine.EnqueueCallbackTask((Action)(() => throw new InvalidOperationException("callback failed")), null);
        h.Engine.EnqueueCallbackTask((Action<int, string>)((n, s) => ran.Add(s + n)), [7, "after"]);
        // A null callback must pass through as well: the queue has to be empty at the end.
        h.Engine.EnqueueCallbackTask(null, null);
        h.StepToTick();
        h.Runner.Step(4, 0.3f);

        Assert.Equal(["after7"], ran);
        Assert.True(h.Runtime.ErrorCount >= 1);
        Assert.Contains(h.Runner.LogSink.Entries, e => e.Message.Contains("callback failed"));
        Assert.Equal(0, KestroTaskQueueHelper.GetInstance().GetQueueSize());
    }

    [Fact]
    public void Queue_items_may_arrive_from_other_threads()
    {
        using var h = new EngineHarness();
        var count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                h.Engine.EnqueueCallbackTask((Action)(() => count++), null);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // No frame has been stepped yet, so the start-up items are not queued and nothing has
        // drained: 4 threads of 25 items make exactly 100.
        Assert.Equal(100, KestroTaskQueueHelper.GetInstance().GetQueueSize());
        // At one callback per frame after the first two, 100 need about 99 frames plus the wait
        // for a tick, well within 400.
        h.Runner.StepUntil(() => count == 100, maxFrames: 400, frameTime: 0.3f);
    }

    [Fact]
    public void Reset_switches_the_test_identity_only_in_test_mode()
    {
        using var h = new EngineHarness();
        h.Runner.Step(1, 0.3f);
        h.Engine.Reset("someone", KestroSDK.Client.ClientLoginMethod.LOGIN_GOOGLE);
        Assert.Null(h.Engine.TestEmail);

        h.Engine.TestMode = true;
        h.Engine.Reset("someone@example.com", KestroSDK.Client.ClientLoginMethod.LOGIN_GOOGLE);
        Assert.Equal(("someone@example.com", "someone@example.com"), (h.Engine.TestEmail, h.Engine.TestUUID));
        Assert.Equal(KestroSDK.Client.ClientLoginMethod.LOGIN_GOOGLE, h.Engine.loginMethod);
        // Start-up raised the hook once, so the two Reset calls together add just one more.
        Assert.Equal(2, h.Engine.hooks.Count(x => x == "OnLocalUserLoadComplete"));
    }
}
