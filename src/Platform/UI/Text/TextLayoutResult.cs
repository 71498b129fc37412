using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>A run of one colour on one line; x is from the rectangle's left edge.</summary>
public readonly record struct TextRun(string Text, Color? Color, float X, float Width);

/// <summary>One laid-out line; y is its top, measured down from the rectangle's top edge.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Y, float Width, string Text);

/// <summary>Lines, the size they were laid out at and the extent they cover.</summary>
public sealed record TextLayoutResult(IReadOnlyList<TextLine> Lines, float FontSize, float LineHeight, float Width, float Height)
{
    public static readonly TextLayoutResult Empty = new([], 0, 0, 0, 0);

    /// <summary>Lines were dropped because the rectangle truncates and they did not fit its height.</summary>
    public bool Cut { get; init; }
}
