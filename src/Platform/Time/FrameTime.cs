namespace BattleKit.Platform;

/// <summary>Frame time of one runtime: scaled and unscaled, fixed step, frame count.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest scaled frame time fed to the game in one frame (a stalled window never jumps a battle far).</summary>
    public float MaximumDeltaTime { get; set; } = float.PositiveInfinity;

    /// <summary>0 pauses the game play; 1 is normal; 2 doubles it. Real-time waits and the UI are unaffected.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame; the fixed step inside FixedUpdate.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started (at the current fixed step inside FixedUpdate).</summary>
    public double Time => InFixedStep ? FixedTime : ScaledTime;

    /// <summary>Real seconds since the runtime started, as stepped by the frame loop.</summary>
    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal float ScaledFrameDelta { get; private set; }

    internal double ScaledTime { get; private set; }

    private double _fixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "A frame time cannot be negative.");
        }
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        ScaledFrameDelta = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        ScaledTime += ScaledFrameDelta;
        _fixedAccumulator += ScaledFrameDelta;
    }

    /// <summary>Takes one fixed step from the accumulated scaled time, if a whole one is there.</summary>
    internal bool TryTakeFixedStep()
    {
        var step = (double)FixedDeltaTime;
        if (step <= 0 || _fixedAccumulator + 1e-6 < step)
        {
            return false;
        }
        _fixedAccumulator = Math.Max(0, _fixedAccumulator - step);
        FixedTime += step;
        return true;
    }
}

/// <summary>Engine-style access to the current runtime's frame time.</summary>
public static class Time
{
    private static FrameTime T => Runtime.RequireCurrent.Time;

    public static float DeltaTime => T.DeltaTime;

    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;

    public static float FixedDeltaTime => T.FixedDeltaTime;

    public static double Now => T.Time;

    public static double UnscaledNow => T.UnscaledTime;

    public static long FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}
