namespace BattleKit.Platform.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Break lines to the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are still drawn.</summary>
    Overflow,

    /// <summary>Only lines that fit the rectangle are drawn.</summary>
    Truncate,
}

internal static class TextAnchorExtensions
{
    /// <summary>Horizontal share (0 left, 0.5 centre, 1 right) and vertical share (0 top .. 1 bottom).</summary>
    public static (float X, float Y) Shares(this TextAnchor anchor)
    {
        var i = (int)anchor;
        return ((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}
