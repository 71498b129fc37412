namespace BattleKit.Platform;

// What a routine may yield. `yield return null` waits for the next frame. A wait object holds only its
// parameters, so one instance can be cached and yielded again and again without allocating.

/// <summary>Resumes after the updates, late updates and drawing of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step (none run at time scale 0).</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>
/// Resumes once this many seconds of scaled time have passed (stalls at time scale 0). The time is read when the
/// wait is yielded, so a routine that waits again and again (a unit's attack) keeps one and sets
/// <see cref="Seconds"/> before each yield instead of making a new one.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes once this many seconds of unscaled time have passed; reusable as <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes in the first frame, after the yield, in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first frame, after the yield, in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Shorthands for the shared wait objects.</summary>
public static class Wait
{
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    public static WaitForFixedStep FixedStep => WaitForFixedStep.Instance;

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);
}
