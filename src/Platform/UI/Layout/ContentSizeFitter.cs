namespace BattleKit.Platform.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content wishes (a text's lines, a group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal FitMode For(Axis axis) => axis == Axis.Horizontal ? HorizontalFit : VerticalFit;
}
