using System.Globalization;
using System.Text;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Breaks text into lines and places them in a rectangle. Lines break at spaces and between wide (CJK) characters,
/// never inside a word: a word wider than the whole line makes the text smaller until it fits. A character and its
/// combining marks (Vietnamese tones) never split.
/// </summary>
public static class TextLayout
{
    [ThreadStatic] private static List<Color?>? _colorBuffer;
    [ThreadStatic] private static List<(int Start, int End)>? _lineBuffer;

    public static TextLayoutResult Layout(string text, in TextLayoutSettings settings, IFontMetrics fonts)
    {
        if (string.IsNullOrEmpty(text))
            return TextLayoutResult.Empty;
        var colors = _colorBuffer ??= [];
        var plain = settings.RichText ? TextMarkup.Parse(text, colors) : Literal(text, colors);

        var size = settings.FontSize;
        if (settings.BestFit)
            size = BestFitSize(plain, settings, fonts);
        var result = LayoutAt(plain, colors, size, settings, fonts);
        // A word that does not fit its line even alone is never split: the text shrinks until it fits.
        for (var tries = 0; tries < 8 && settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Width > 0
             && result.Width > settings.Width + 0.001f && size > 1; tries++)
        {
            // Glyph widths do not scale exactly with the size: aim a little under the box.
            size = MathF.Max(1, MathF.Floor(size * settings.Width / result.Width * 98) / 100);
            result = LayoutAt(plain, colors, size, settings, fonts);
        }
        return result;
    }

    /// <summary>Height the text needs at its width (wrapping as set), before any best fit.</summary>
    public static float PreferredHeight(string text, in TextLayoutSettings settings, IFontMetrics fonts)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        var colors = _colorBuffer ??= [];
        var plain = settings.RichText ? TextMarkup.Parse(text, colors) : Literal(text, colors);
        // The height of the lines laid out without truncation, counted without building them.
        var size = settings.FontSize;
        return BreakLines(plain, size, WrapWidth(settings), fonts).Count * LineHeight(size, settings, fonts);
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public static float PreferredWidth(string text, in TextLayoutSettings settings, IFontMetrics fonts)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        var colors = _colorBuffer ??= [];
        var plain = settings.RichText ? TextMarkup.Parse(text, colors) : Literal(text, colors);
        var widest = 0f;
        foreach (var line in plain.AsSpan().Split('\n'))
            widest = MathF.Max(widest, fonts.MeasureWidth(plain.AsSpan()[line], settings.FontSize));
        return widest;
    }

    private static string Literal(string text, List<Color?> colors)
    {
        colors.Clear();
        for (var i = 0; i < text.Length; i++)
            colors.Add(null);
        return text;
    }

    private static float BestFitSize(string plain, in TextLayoutSettings s, IFontMetrics fonts)
    {
        var colors = _colorBuffer!;
        for (var size = s.MaxSize; size > s.MinSize; size--)
        {
            var r = LayoutAt(plain, colors, size, s with { VerticalOverflow = VerticalWrapMode.Overflow }, fonts);
            var fitsWidth = r.Width <= s.Width + 0.001f;
            if (r.Height <= s.Height + 0.001f && fitsWidth)
                return size;
        }
        return s.MinSize;
    }

    private static TextLayoutResult LayoutAt(string plain, List<Color?> colors, float size, in TextLayoutSettings s, IFontMetrics fonts)
    {
        var lineHeight = LineHeight(size, s, fonts);
        var breaks = BreakLines(plain, size, WrapWidth(s), fonts);

        var count = breaks.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
            count = Math.Min(count, Math.Max(0, (int)MathF.Floor((s.Height + 0.001f) / lineHeight)));

        var (shareX, shareY) = s.Alignment.Shares();
        var blockHeight = count * lineHeight;
        var top = (s.Height - blockHeight) * shareY;
        var lines = new List<TextLine>(count);
        var widest = 0f;
        for (var i = 0; i < count; i++)
        {
            var (start, end) = breaks[i];
            var lineText = plain[start..end];
            var lineWidth = fonts.MeasureWidth(lineText, size);
            widest = MathF.Max(widest, lineWidth);
            var x0 = (s.Width - lineWidth) * shareX;
            lines.Add(new TextLine(SplitRuns(plain, colors, start, end, x0, size, fonts), top + i * lineHeight, lineWidth, lineText));
        }
        return new TextLayoutResult(lines, size, lineHeight, widest, blockHeight) { Cut = count < breaks.Count };
    }

    private static float LineHeight(float size, in TextLayoutSettings s, IFontMetrics fonts) => fonts.LineHeight(size) * s.LineSpacing;

    private static float WrapWidth(in TextLayoutSettings s) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(s.Width, 0) : float.PositiveInfinity;

    private static List<TextRun> SplitRuns(string plain, List<Color?> colors, int start, int end, float x0, float size, IFontMetrics fonts)
    {
        var runs = new List<TextRun>(1);
        var x = x0;
        var runStart = start;
        for (var i = start + 1; i <= end; i++)
        {
            if (i < end && colors[i] == colors[runStart])
                continue;
            var piece = plain[runStart..i];
            var w = fonts.MeasureWidth(piece, size);
            if (piece.Length > 0)
                runs.Add(new TextRun(piece, colors[runStart], x, w));
            x += w;
            runStart = i;
        }
        return runs;
    }

    /// <summary>
    /// Start and end (exclusive) of each line in the plain text; spaces at a wrap are dropped. The list is the
    /// thread's one buffer: it holds until the next call.
    /// </summary>
    internal static List<(int Start, int End)> BreakLines(string text, float size, float maxWidth, IFontMetrics fonts)
    {
        var lines = _lineBuffer ??= [];
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;   // where the current line may end
        var resumeAt = -1;  // where the next line starts when it does
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add((lineStart, TrimEnd(text, lineStart, i)));
                lineStart = ++i;
                width = 0;
                breakAt = -1;
                continue;
            }

            var len = StringInfo.GetNextTextElementLength(text, i);
            var advance = fonts.MeasureWidth(text.AsSpan(i, len), size);
            var space = text[i] is ' ' or '\t';
            var wide = IsWideAt(text, i);
            if (wide && i > lineStart)
            {
                breakAt = i;
                resumeAt = i;
            }

            // The sum of single advances runs wider than the line measured whole (kerning): a line that seems
            // too wide is measured whole before it breaks.
            if (!space && i > lineStart && width + advance > maxWidth)
                width = fonts.MeasureWidth(text.AsSpan(lineStart, i + len - lineStart), size) - advance;
            if (!space && i > lineStart && width + advance > maxWidth)
            {
                if (breakAt > lineStart)
                {
                    lines.Add((lineStart, TrimEnd(text, lineStart, breakAt)));
                    lineStart = SkipSpaces(text, resumeAt);
                    width = fonts.MeasureWidth(text.AsSpan(lineStart, i - lineStart), size);
                    breakAt = -1;
                }
                else if (wide)
                {
                    lines.Add((lineStart, TrimEnd(text, lineStart, i)));
                    lineStart = i;
                    width = 0;
                    breakAt = -1;
                }
                // A word wider than the whole line stays whole: the text is set smaller to fit it (see Layout).
            }

            width += advance;
            i += len;
            if (space)
            {
                breakAt = i - len;
                resumeAt = i;
            }
            else if (wide)
            {
                breakAt = i;
                resumeAt = i;
            }
        }
        lines.Add((lineStart, TrimEnd(text, lineStart, text.Length)));
        return lines;
    }

    private static bool IsWideAt(string text, int at)
        => Rune.TryGetRuneAt(text, at, out var r) && HeadlessFontMetrics.IsWide(r.Value);

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\t' || text[end - 1] == '\r'))
            end--;
        return end;
    }

    private static int SkipSpaces(string text, int at)
    {
        while (at < text.Length && (text[at] == ' ' || text[at] == '\t'))
            at++;
        return at;
    }
}
