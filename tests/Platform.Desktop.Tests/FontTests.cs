/*
 * Checks how fonts are found, loaded, measured and drawn, using the fonts installed on the machine
 * that runs the tests. The MachineFonts fixture builds one FontStack from those fonts, and the
 * tests of glyph coverage, advances and line height read it through _fonts. The tests of
 * collections and of missing fonts call FontLocator and TrueTypeCollection directly, on byte
 * arrays or temporary folders, and clean up what they create. In the stack, face 0 is expected to
 * serve Latin, Greek and Cyrillic, and face 1 Chinese, Japanese and Korean.
 */
using System.Text;
using BattleKit.Platform.Desktop.Text;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>The machine's fonts as the window uses them. These need fonts-dejavu-core and fonts-wqy-microhei.</summary>
public sealed class FontTests : IClassFixture<FontTests.MachineFonts>
{
    /// <summary>
    /// xUnit creates one instance for the whole class and disposes it after the last test, so the
    /// fonts load once and no test may dispose the shared stack.
    /// </summary>
    public sealed class MachineFonts : IDisposable
    {
        public List<string> Warnings { get; } = [];
        public FontStack Stack { get; }

        /// <summary>
        /// Property initialisers run before the constructor body, so the Warnings list already
        /// exists when FromMachine reports into it.
        /// </summary>
        public MachineFonts() => Stack = FontStack.FromMachine(Warnings.Add);

        public void Dispose() => Stack.Dispose();
    }

    readonly MachineFonts _fonts;

    public FontTests(MachineFonts fonts) => this._fonts = fonts;

    [Fact]
    public void Both_faces_are_found_and_load()
    {
        // Checked before the count so that a missing face fails with the warning's own text.
        Assert.Empty(_fonts.Warnings);
        Assert.Equal(2, _fonts.Stack.FaceCount);
    }

    [Theory]
    [InlineData("Tiếng Việt", 0)]
    [InlineData("Привет", 0)]
    [InlineData("Ελληνικά", 0)]
    [InlineData("Ça coûte 5 €", 0)]
    [InlineData("中文", 1)]
    [InlineData("日本語", 1)]
    [InlineData("한국어", 1)]
    public void Every_script_of_the_game_has_real_glyphs_in_the_expected_face(string text, int face)
    {
        Assert.Empty(_fonts.Stack.MissingCodepoints(text));
        // Whitespace and ASCII are skipped, so "Ça coûte 5 €" checks the face of Ç, û and € alone.
        foreach (var rune in text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && r.Value > 0x7F))
            Assert.Equal(face, _fonts.Stack.FaceFor(rune.Value));
    }

    [Fact]
    public void Characters_no_face_has_are_reported_and_the_rest_still_measure()
    {
        const string text = "a\uE000b\uD800"; // a private-use character and a lone surrogate
        // The lone surrogate must come back as its raw value 0xD800, not as the replacement
        // character U+FFFD that rune enumeration would give.
        Assert.Equal([0xE000, 0xD800], _fonts.Stack.MissingCodepoints(text));
        var metrics = new FontStashMetrics(_fonts.Stack);
        Assert.True(metrics.MeasureWidth("ab", 20) > 0);
        Assert.True(metrics.MeasureWidth(text, 20) >= metrics.MeasureWidth("ab", 20));
    }

    /// <summary>
    /// "AVATAR" has pairs such as AV that kerning would pull together, moving the later glyphs off
    /// the summed advances.
    /// </summary>
    [Theory]
    [InlineData("Tiếng Việt")]
    [InlineData("中文 and Latin")]
    [InlineData("AVATAR Tránh xa")]
    public void Each_glyph_is_drawn_where_the_measured_advances_put_it(string text)
    {
        // Widgets wrap with the measured widths; if drawing stepped differently (kerning, say), lines would
        // overflow their boxes.
        var metrics = new FontStashMetrics(_fonts.Stack);
        var font = _fonts.Stack.GetFont(24);
        var zero = Microsoft.Xna.Framework.Vector2.Zero;
        var drawn = font.GetGlyphs(text, zero, zero);
        var runes = text.EnumerateRunes().ToList();
        // One glyph per rune is what lets the loop pair both lists by index.
        Assert.Equal(runes.Count, drawn.Count);
        var pen = 0f;
        for (var i = 0; i < runes.Count; i++)
        {
            // Drawn alone at zero, a glyph's X is just its offset from the pen. With earlier
            // advances of 10 and 12 and an offset of 1, the third glyph must sit at 23.
            var alone = font.GetGlyphs(runes[i].ToString(), zero, zero)[0].Bounds.X;
            Assert.Equal(pen + alone, drawn[i].Bounds.X);
            pen += metrics.Advance(runes[i], 24);
        }
    }

    [Fact]
    public void A_line_box_is_taller_than_the_font_size()
    {
        var metrics = new FontStashMetrics(_fonts.Stack);
        Assert.Equal(24 * FontStashMetrics.LineSpacing, metrics.LineHeight(24), precision: 3);
    }

    [Fact]
    public void A_collection_face_comes_out_as_a_font_the_rasteriser_reads()
    {
        var path = FontLocator.Find("wqy-microhei.ttc", FontLocator.SearchFolders());
        Assert.NotNull(path);
        var data = File.ReadAllBytes(path);
        Assert.True(TrueTypeCollection.IsCollection(data));
        var face = TrueTypeCollection.ExtractFace(data);
        Assert.False(TrueTypeCollection.IsCollection(face));
        using var stack = new FontStack([face]);
        Assert.True(stack.HasGlyph('中'));
    }

    [Theory]
    [MemberData(nameof(BrokenCollections))]
    public void A_broken_collection_is_refused_with_a_clear_error(byte[] data)
    {
        // Assert.Throws accepts this exact type only, so an index or range exception escaping from
        // the parser fails the test.
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(data));
        Assert.Contains("font collection", e.Message);
    }

    /// <summary>
    /// After the tag and version come a big-endian face count and the face offsets. In the second
    /// case the offset bytes 0, 0, 1, 0 mean 256, in an array of 16 bytes.
    /// </summary>
    public static TheoryData<byte[]> BrokenCollections() => new()
    {
        // Header only: says one face, no offset table.
        new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1 },
        // One face whose directory lies past the end of the file.
        new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0 },
        // Zero faces.
        new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0 },
    };

    [Fact]
    public void With_no_font_on_the_machine_the_error_names_the_packages_to_install()
    {
        var empty = Directory.CreateTempSubdirectory("battlekit-nofonts");
        try
        {
            // Only the empty folder is searched, so fonts installed on the machine cannot affect
            // the result.
            var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate(_ => { }, [empty.FullName]));
            Assert.Contains("fonts-dejavu-core", e.Message);
            Assert.Contains("fonts-wqy-microhei", e.Message);
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_fallback_is_a_warning_naming_its_package_and_the_main_face_still_loads()
    {
        var folder = Directory.CreateTempSubdirectory("battlekit-onefont");
        try
        {
            var dejavu = FontLocator.Find("DejaVuSans.ttf", FontLocator.SearchFolders())!;
            // Copying this one file into a folder of its own makes the fallback missing even where
            // it is installed.
            File.Copy(dejavu, Path.Combine(folder.FullName, "DejaVuSans.ttf"));
            var warnings = new List<string>();
            var found = FontLocator.Locate(warnings.Add, [folder.FullName]);
            Assert.Single(found);
            Assert.Contains(warnings, w => w.Contains("fonts-wqy-microhei"));
            // Disposed when the try block ends, before the finally deletes the folder.
            using var stack = FontStack.FromFiles(found);
            Assert.False(stack.HasGlyph('中'));
            Assert.True(stack.HasGlyph('ế'));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
