namespace BattleKit.Platform;

/// <summary>
/// A call scheduled by <see cref="Component.Invoke"/>: it runs after its delay (scaled time unless unscaled),
/// in the routine step of a frame, while its component lives, even when the object is inactive.
/// </summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component owner, Action action, double due, float interval, bool unscaled)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Interval = interval;
        Unscaled = unscaled;
    }

    public Component Owner { get; }

    internal Action Action { get; }

    internal double Due { get; set; }

    /// <summary>Seconds between repeats; 0 for a single call.</summary>
    public float Interval { get; }

    public bool Unscaled { get; }

    /// <summary>True once it ran (single calls) or was cancelled, or its component went.</summary>
    public bool IsDone { get; internal set; }

    public void Cancel() => IsDone = true;
}
