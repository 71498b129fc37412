using System.Globalization;
using System.Text;

namespace BattleKit.Platform.Rendering;

/// <summary>
/// Fixed metrics for tests and the headless runner: a narrow glyph is half the font size wide, a wide one
/// (CJK, Hangul, kana, full-width forms) the whole size, a combining mark nothing; a line is 1.2 sizes high.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static HeadlessFontMetrics Instance { get; } = new();

    public const float NarrowAdvance = 0.5f;
    public const float WideAdvance = 1f;
    public const float LineSpacing = 1.2f;

    public float Advance(Rune rune, float fontSize)
    {
        if (rune.Value == '\n')
            return 0;
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format)
            return 0;
        return (IsWide(rune.Value) ? WideAdvance : NarrowAdvance) * fontSize;
    }

    public float LineHeight(float fontSize) => LineSpacing * fontSize;

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F      // Hangul Jamo
            or >= 0x2E80 and <= 0x303E     // CJK radicals, punctuation
            or >= 0x3041 and <= 0x33FF     // kana, CJK symbols
            or >= 0x3400 and <= 0x4DBF     // CJK extension A
            or >= 0x4E00 and <= 0x9FFF     // CJK unified ideographs
            or >= 0xA000 and <= 0xA4CF     // Yi
            or >= 0xAC00 and <= 0xD7A3     // Hangul syllables
            or >= 0xF900 and <= 0xFAFF     // CJK compatibility
            or >= 0xFE30 and <= 0xFE4F     // CJK compatibility forms
            or >= 0xFF00 and <= 0xFF60     // full-width forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;  // CJK extensions B and later
}
