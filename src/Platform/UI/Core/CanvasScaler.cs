using System.Numerics;

namespace BattleKit.Platform.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a canvas so layouts made for <see cref="ReferenceResolution"/> fit other screens: the scale blends the
/// width ratio and the height ratio (0 = width only, 1 = height only) on a logarithmic scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor { get; set; } = 1f;

    public float ScaleFor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return 1f;
        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}
