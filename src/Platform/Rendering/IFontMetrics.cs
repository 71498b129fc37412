using System.Text;

namespace BattleKit.Platform.Rendering;

/// <summary>
/// How big text is, per font size in pixels. The widgets lay text out with it (wrapping, best fit, preferred
/// height) and the host's renderer draws the same runs with the same font, so both agree on every line break.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at the given size; 0 for combining marks.</summary>
    float Advance(Rune rune, float fontSize);

    /// <summary>Distance from one line's top to the next line's top at the given size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Width of a single-line run. Defaults to the sum of advances; a real font may add kerning.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += Advance(rune, fontSize);
        return width;
    }
}
