using System.Diagnostics;
using BattleKit.Platform.Headless;

namespace BattleKit.TestKit;

/// <summary>
/// The one way tests wait for work that finishes on other threads (a real backend on loopback, service
/// workers): step frames of game time, yield a moment of real time between them, and give up after a
/// real-time limit. Game time only moves with the frames; the limit is a stopwatch, never the clock.
/// </summary>
public static class Stepping
{
    /// <summary>Steps until the condition holds; throws <see cref="TimeoutException"/> after <paramref name="seconds"/> of real time.</summary>
    public static async Task StepUntilAsync(this HeadlessRunner runner, Func<bool> condition, double seconds = 60, float? frameTime = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"The condition did not hold within {seconds} s.");
            }
            runner.Step(1, frameTime);
            await Task.Delay(2);
        }
    }

    /// <summary>As above for a condition that asks the backend: it is asked once every <paramref name="framesPerCheck"/> frames.</summary>
    public static async Task StepUntilAsync(this HeadlessRunner runner, Func<Task<bool>> condition, double seconds = 60, float? frameTime = null, int framesPerCheck = 4)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"The condition did not hold within {seconds} s.");
            }
            await runner.StepForAsync(framesPerCheck, frameTime);
        }
    }

    /// <summary>Steps a number of frames, letting real time pass between them, for checks that something did not happen.</summary>
    public static async Task StepForAsync(this HeadlessRunner runner, int frames, float? frameTime = null)
    {
        for (var i = 0; i < frames; i++)
        {
            runner.Step(1, frameTime);
            await Task.Delay(2);
        }
    }
}
