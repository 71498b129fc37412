using System.Numerics;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.Headless;

/// <summary>
/// Drives a runtime without a window, for tests and tools: steps frames with chosen frame times, moves the
/// device clock with them, injects pointer, keys and text, and taps objects found by path.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private int _errorsSeen;

    public HeadlessRunner(string? assetsRoot = null, int randomSeed = 12345, DateTime? clockUtc = null)
    {
        Clock = new ManualClock(clockUtc ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        LogSink = new MemoryLogSink();
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = Clock,
            Log = new Log(LogSink),
            AssetsRoot = assetsRoot,
            RandomSeed = randomSeed,
        });
    }

    public Runtime Runtime { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink LogSink { get; }

    /// <summary>Frame time used when a step does not name one (60 frames a second).</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The device clock moves by each frame's real time (on by default).</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    /// <summary>
    /// When on (default), a step that made the runtime report an error (a hook or routine threw, a load failed)
    /// throws, so a test cannot pass over it. Turn off in tests that expect errors and read <see cref="LogSink"/>.
    /// </summary>
    public bool FailOnErrors { get; set; } = true;

    public InputState Input => Runtime.Input;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> real seconds each.</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        for (var i = 0; i < frames; i++)
        {
            if (ClockFollowsFrames)
            {
                Clock.Advance(TimeSpan.FromSeconds(dt));
            }
            Runtime.Step(dt);
            CheckErrors();
        }
    }

    /// <summary>Steps one frame per given frame time, in order.</summary>
    public void StepFrames(params IEnumerable<float> frameTimes)
    {
        foreach (var dt in frameTimes)
        {
            Step(1, dt);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        var frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        Step(Math.Max(frames, 0), dt);
    }

    /// <summary>Steps until the condition holds; throws when it still does not after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, float? frameTime = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            Step(1, frameTime);
        }
        if (condition())
        {
            return maxFrames;
        }
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    private void CheckErrors()
    {
        var errors = Runtime.ErrorCount;
        if (!FailOnErrors || errors == _errorsSeen)
        {
            _errorsSeen = errors;
            return;
        }
        _errorsSeen = errors;
        var (message, exception) = Runtime.LastError;
        throw new InvalidOperationException($"The frame reported an error: {message}", exception);
    }

    public void SetClock(DateTime utc) => Clock.Set(utc);

    public void AdvanceClock(TimeSpan by) => Clock.Advance(by);

    public void PointerDown(Vector2 position) => Input.QueuePointerDown(position);

    public void PointerMove(Vector2 position) => Input.QueuePointerMove(position);

    public void PointerUp(Vector2 position) => Input.QueuePointerUp(position);

    public void Wheel(float notches) => Input.QueueWheel(notches);

    public void KeyDown(Key key) => Input.QueueKeyDown(key);

    public void KeyUp(Key key) => Input.QueueKeyUp(key);

    /// <summary>Presses and releases a key: down in one frame, up in the next.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Types text, seen by the next frame.</summary>
    public void TypeText(string text) => Input.QueueText(text);

    /// <summary>The object at a path ("Canvas/Home/ShopButton"), inactive ones included; throws when absent.</summary>
    public GameObject Find(string path) =>
        Runtime.FindIncludingInactive(path) ?? throw new InvalidOperationException($"No object at \"{path}\".");

    /// <summary>Taps the object at a path: pointer down and up on its on-screen point, in one frame.</summary>
    public void Tap(string path) => Tap(Find(path));

    /// <summary>
    /// Taps an object through the hit tester: fails when the object is inactive, not on screen, or covered by
    /// something that is not part of it. Steps one frame.
    /// </summary>
    public void Tap(GameObject target)
    {
        var tester = Runtime.HitTester ?? throw new InvalidOperationException("No hit tester is installed; the UI toolkit provides one.");
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot tap {target.Name}: it is destroyed or inactive.");
        }
        var point = tester.PointOf(target) ?? throw new InvalidOperationException($"Cannot tap {target.Path}: it is not on screen.");
        var hit = tester.HitTest(point);
        if (hit is null || !(hit == target || hit.Transform.IsChildOf(target.Transform) || target.Transform.IsChildOf(hit.Transform)))
        {
            throw new InvalidOperationException($"Cannot tap {target.Path}: {(hit is null ? "nothing takes the pointer there" : hit.Path + " is on top")}.");
        }
        PointerDown(point);
        PointerUp(point);
        Step();
    }

    public void Focus(bool hasFocus) => Runtime.SetApplicationFocus(hasFocus);

    public void Pause(bool paused) => Runtime.SetApplicationPaused(paused);

    public void Quit() => Runtime.Shutdown();

    public void Dispose() => Runtime.Dispose();
}
