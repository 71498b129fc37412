using System.Text;
using BattleKit.Platform.Rendering;
using Microsoft.Xna.Framework;

namespace BattleKit.Platform.Desktop.Text;

/// <summary>
/// Text measurement from the fonts the window draws with, so the widgets break lines where the drawn glyphs do.
/// Advances are cached per size and character: layout asks for them every frame.
/// </summary>
public sealed class FontStashMetrics(FontStack fonts) : IFontMetrics
{
    /// <summary>Line box height per pixel of font size; glyphs sit centred in the extra space.</summary>
    public const float LineSpacing = 1.2f;

    readonly Dictionary<long, float> _advances = [];

    public FontStack Fonts => fonts;

    public float Advance(Rune rune, float fontSize)
    {
        if (rune.Value == '\n')
            return 0;
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        var key = ((long)size << 32) | (uint)rune.Value;
        if (_advances.TryGetValue(key, out var advance))
            return advance;
        // The glyph's own advance is what drawing steps by; a measured width would include overhangs.
        var glyphs = fonts.GetFont(size).GetGlyphs(rune.ToString(), Vector2.Zero, Vector2.Zero);
        advance = glyphs.Count > 0 ? glyphs[0].XAdvance : 0;
        _advances[key] = advance;
        return advance;
    }

    /// <summary>Sum of the advances: kerning is off, so this is where the drawn run ends.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += Advance(rune, fontSize);
        return width;
    }

    public float LineHeight(float fontSize) => LineSpacing * Math.Max(1, MathF.Round(fontSize));

    /// <summary>How far below a line box's top the drawn glyphs start.</summary>
    public static float GlyphOffset(float fontSize) => (LineSpacing - 1f) / 2f * Math.Max(1, MathF.Round(fontSize));
}
