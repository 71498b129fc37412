/*
 * Pins down how text is broken into lines, sized, coloured and aligned. Most tests call the layout
 * directly with settings and a font whose glyph widths are simple numbers, so expected lines and
 * positions can be worked out by hand. One group swaps in a kerning font, and the last builds a
 * real label to check its own verdict on whether it fits. Settings give the font size first, then
 * the box's width and height.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class TextLayoutTests
{
    private static readonly IFontMetrics Fonts = HeadlessFontMetrics.Instance;

    // Font size 20: a narrow glyph is 10 px, a wide one 20 px, a line 24 px.
    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        { "hello world", 1000, ["hello world"] },
        { "hello world", 60, ["hello", "world"] },
        { "hello   world", 60, ["hello", "world"] },
        // A word wider than the line stays whole, set smaller.
        { "abcdefghij", 50, ["abcdefghij"] },
        { "ab abcdefghij cd", 50, ["ab", "abcdefghij", "cd"] },
        { "one\ntwo", 1000, ["one", "two"] },
        { "你好世界朋友", 60, ["你好世", "界朋友"] },
        { "Xin chào các bạn", 90, ["Xin chào", "các bạn"] },
        { "Tiếng Việt", 1000, ["Tiếng Việt"] },
    };

    /// <summary>
    /// At 60 px "hello" takes 50 and "hello world" 110, so the line breaks and the spaces at the
    /// break vanish. Three wide characters fill 60 exactly, so the Chinese text splits three and
    /// three. "Xin chào" takes 80 of 90, and adding "các" would need 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wraps_at_spaces_and_between_wide_characters_never_inside_a_word(string text, float width, string[] expected)
    {
        var result = TextLayout.Layout(text, new TextLayoutSettings(20, width, 1000), Fonts);
        Assert.Equal(expected, result.Lines.Select(l => l.Text));
        // Holds for overlong words too: "abcdefghij" is 100 wide at size 20 and must be shrunk to
        // get into 50. The small margin absorbs float rounding.
        Assert.All(result.Lines, l => Assert.True(l.Width <= width + 0.01f, $"{l.Text}: {l.Width}"));
    }

    /// <summary>A font whose pairs kern: a word measured whole is narrower than its letters' advances summed.</summary>
    sealed class KernedFonts : IFontMetrics
    {
        public float Advance(System.Text.Rune rune, float fontSize) => fontSize / 2;

        public float LineHeight(float fontSize) => fontSize * 1.2f;

        /// <summary>
        /// Takes 1.5 off for each pair of neighbours. "Einstellungen" has 13 letters, so it
        /// measures 130 - 18 = 112 while its advances add up to 130. Empty text is handled apart,
        /// since the formula would give it 1.5.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length == 0 ? 0 : (text.Length * fontSize / 2) - ((text.Length - 1) * 1.5f);
    }

    [Theory]
    [InlineData("Einstellungen")]
    [InlineData("Nutzungsbedingungen")]
    [InlineData("Sprache Einstellungen")]
    public void A_word_as_wide_as_its_box_measured_whole_stays_on_one_line_at_its_size(string text)
    {
        var fonts = new KernedFonts();
        var last = text.Split(' ')[^1];
        // The box is exactly as wide as the last word measured whole. A layout that summed
        // advances would find the word too wide and shrink it, which the font size check would
        // catch.
        var width = fonts.MeasureWidth(last, 20);
        var result = TextLayout.Layout(text, new TextLayoutSettings(20, width, 1000), fonts);
        Assert.Equal(text.Split(' '), result.Lines.Select(l => l.Text));
        Assert.Equal(20, result.FontSize);
    }

    [Fact]
    public void Combining_tone_marks_stay_with_their_letter()
    {
        // "e" + combining circumflex + combining dot below: one letter 10 px wide.
        var text = "ke\u0302\u0323t ke\u0302\u0323t";
        // Each word is three letters and 30 px, exactly the box. Counting the two marks as glyphs
        // would make it 50 and force a smaller size.
        var result = TextLayout.Layout(text, new TextLayoutSettings(20, 30, 1000), Fonts);
        Assert.Equal(["ke\u0302\u0323t", "ke\u0302\u0323t"], result.Lines.Select(l => l.Text));
        Assert.Equal(20, result.FontSize);
    }

    /// <summary>
    /// Columns are the input, whether rich text is on, the text shown and the number of runs. Only
    /// hex colours are read, with six or eight digits. A stray closing tag, a named colour or
    /// another tag stays as plain text, and an unclosed colour runs to the end.
    /// </summary>
    public static TheoryData<string, bool, string, int> MarkupCases => new()
    {
        { "<color=#FF0000>Red</color> rest", true, "Red rest", 2 },
        { "<color=#FF0000>Red</color> rest", false, "<color=#FF0000>Red</color> rest", 1 },
        { "a </color> b", true, "a </color> b", 1 },
        { "<color=red>x</color>", true, "<color=red>x</color>", 1 },
        { "<b>bold</b>", true, "<b>bold</b>", 1 },
        { "<color=#00FF0080>half</color>", true, "half", 1 },
        { "<color=#FF0000>open to the end", true, "open to the end", 1 },
    };

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void Only_the_colour_tag_is_read_and_only_when_rich_text_is_on(string text, bool rich, string shown, int runs)
    {
        // The box is wide enough that nothing wraps, so the run count depends on the markup alone.
        var result = TextLayout.Layout(text, new TextLayoutSettings(20, 10000, 100, RichText: rich), Fonts);
        var line = Assert.Single(result.Lines);
        Assert.Equal(shown, line.Text);
        Assert.Equal(runs, line.Runs.Count);
    }

    [Fact]
    public void Coloured_runs_carry_their_colour_and_sit_side_by_side()
    {
        var result = TextLayout.Layout("ab<color=#00FF00>cd</color>ef", new TextLayoutSettings(20, 1000, 100, RichText: true), Fonts);
        var runs = Assert.Single(result.Lines).Runs;
        Assert.Equal(["ab", "cd", "ef"], runs.Select(r => r.Text));
        // Each run starts where the one before it ends, and two letters of 10 px give steps of 20.
        Assert.Equal([0f, 20f, 40f], runs.Select(r => r.X));
        // A run outside a tag carries no colour of its own, which is kept distinct from having a
        // particular one.
        Assert.Null(runs[0].Color);
        Assert.Equal(Color.Green, runs[1].Color);
    }

    /// <summary>
    /// Y is counted down from the top of the box. Centring leaves (100 - 40) / 2 = 30 and (100 -
    /// 24) / 2 = 38, and the lower right corner leaves 60 and 76.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> AlignmentCases => new()
    {
        // "abcd" at size 20 is 40 x 24 in a 100 x 100 box.
        { TextAnchor.UpperLeft, 0, 0 },
        { TextAnchor.MiddleCenter, 30, 38 },
        { TextAnchor.LowerRight, 60, 76 },
    };

    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor anchor, float x, float y)
    {
        var line = TextLayout.Layout("abcd", new TextLayoutSettings(20, 100, 100, anchor), Fonts).Lines.Single();
        Assert.Equal(x, line.Runs[0].X, 3);
        Assert.Equal(y, line.Y, 3);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        // 10 narrow glyphs in 100 px on one line: size 20 (10 px each) fits, 21 does not.
        var settings = new TextLayoutSettings(14, 100, 30, HorizontalOverflow: HorizontalWrapMode.Overflow, BestFit: true, MinSize: 8, MaxSize: 40);
        // The result exceeds the nominal size of 14, so best fit searches between the minimum and
        // maximum instead. Width is the limit here, as a line at size 20 is only 24 high in a box
        // of 30.
        Assert.Equal(20, TextLayout.Layout("abcdefghij", settings, Fonts).FontSize);
        // 200 glyphs need 800 px even at size 8, so the search stops at the minimum and lets the
        // text overflow.
        Assert.Equal(8, TextLayout.Layout(new string('x', 200), settings, Fonts).FontSize);
    }

    [Fact]
    public void Preferred_height_counts_wrapped_lines_and_truncation_drops_what_does_not_fit()
    {
        var settings = new TextLayoutSettings(20, 60, 30);
        // "aaa bbb" needs 70 of 60 px, so each word gets its own line and three lines of 24 make
        // 72. The box height of 30 does not cap the preferred height.
        Assert.Equal(72, TextLayout.PreferredHeight("aaa bbb ccc", settings, Fonts), 3);
        var truncated = TextLayout.Layout("aaa bbb ccc", settings with { VerticalOverflow = VerticalWrapMode.Truncate }, Fonts);
        // One line of 24 fits in 30 but two need 48, so only the first is kept.
        Assert.Equal(["aaa"], truncated.Lines.Select(l => l.Text));
    }

    // A 100 x 24 box at size 20: ten narrow glyphs on one line.
    [Theory]
    [InlineData("abcdefghij", false, VerticalWrapMode.Overflow, true)]
    [InlineData("abcde fghij", false, VerticalWrapMode.Overflow, false)]
    [InlineData("abcde fghij", false, VerticalWrapMode.Truncate, false)]
    [InlineData("abcde fghij", true, VerticalWrapMode.Overflow, true)]
    [InlineData("你好世界朋友", false, VerticalWrapMode.Overflow, false)]
    [InlineData("你好世界朋友", true, VerticalWrapMode.Overflow, true)]
    [InlineData("Lính Valkyrie và những người bạn đồng hành", true, VerticalWrapMode.Overflow, false)]
    public void A_label_fits_when_its_drawn_lines_stay_in_its_box(string text, bool bestFit, VerticalWrapMode vertical, bool fits)
    {
        using var ui = new UiFixture();
        var label = UiFactory.CreateLabel(ui.CreateCanvas().Transform, "Name", text, new Vector2(100, 24), 20);
        label.VerticalOverflow = vertical;
        // "abcde fghij" is 110 wide at size 20 but 99 at 18, so shrinking makes it fit. The long
        // Vietnamese name has 42 glyphs and needs 252 even at size 12, where two lines would be
        // 28.8 high, so it still fails.
        if (bestFit)
            label.ShrinkToFit(12);
        // Truncated text counts as not fitting, even though the lines left over stay inside the
        // box.
        Assert.Equal(fits, label.Fits);
        Assert.True(label.Layout.FontSize <= 20, "best fit grew the text past its size");
    }
}
