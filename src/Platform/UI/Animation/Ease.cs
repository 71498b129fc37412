/*
 * Turns linear tween progress into eased progress with a stateless switch; each curve runs from 0
 * to 1.
 */
namespace BattleKit.Platform.UI;

/// <summary>Shapes of a tween's progress.</summary>
public enum EaseType
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    InBack,
}

public static class Ease
{
    /// <summary>Eased progress for a linear progress t in 0..1.</summary>
    public static float Apply(EaseType type, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Makes the Back curves leave 0..1: at t = 0.5 OutBack gives about 1.09 and InBack about
        // -0.09, despite the clamped input.
        const float back = 1.70158f;
        return type switch
        {
            EaseType.InQuad => t * t,
            EaseType.OutQuad => 1 - (1 - t) * (1 - t),
            EaseType.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            EaseType.OutBack => 1 + (back + 1) * MathF.Pow(t - 1, 3) + back * MathF.Pow(t - 1, 2),
            EaseType.InBack => (back + 1) * t * t * t - back * t * t,
            _ => t,
        };
    }
}
