/*
 * Runs the gallery host once as a child process and checks what it left behind: a screenshot, a
 * report and its console output. The class fixture starts the process before the first test and
 * keeps the result and the temporary folder until the last test has finished. Tests that look at
 * the picture call Read, which makes sure the run succeeded and then loads both files afresh. The
 * report supplies the coordinates and text boxes at which the pixels are examined.
 */
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The real window under a (virtual) display: the gallery drawn by MonoGame, read back from its screenshot.
/// One gallery run serves every check.
/// </summary>
public sealed class WindowTests : IClassFixture<WindowTests.GalleryRun>
{
    public sealed class GalleryRun : IAsyncLifetime
    {
        readonly TempFolder _folder = new();

        /// <summary>
        /// Exit code -1 stands until the process has run, so Read can't take a run that never
        /// happened for a success.
        /// </summary>
        public ChildResult Result { get; private set; } = new(-1, "", "");
        public string Screenshot => _folder.File("gallery.png");
        public string ReportPath => _folder.File("gallery.json");

        public async Task InitializeAsync()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return; // each test fails with the reason
            Result = await ChildProcess.RunAsync(ChildProcess.GalleryHost,
                ["--frames", "20", "--screenshot", Screenshot, "--report", ReportPath]);
        }

        public Task DisposeAsync()
        {
            _folder.Dispose();
            return Task.CompletedTask;
        }

        /// <summary>
        /// The display is checked first, so a missing one is reported as such and not as the
        /// placeholder exit code -1.
        /// </summary>
        public (Picture Picture, GalleryReport Report) Read()
        {
            ChildProcess.RequireDisplay();
            Assert.True(Result.ExitCode == 0, $"the gallery host failed: {Result}");
            Assert.True(File.Exists(Screenshot), $"no screenshot was written: {Result}");
            return (Picture.Load(Screenshot), GalleryReport.Load(ReportPath));
        }
    }

    readonly GalleryRun _run;

    public WindowTests(GalleryRun run) => this._run = run;

    [Fact]
    public void The_screenshot_is_a_png_of_the_window_size_with_a_drawn_picture()
    {
        var (picture, report) = _run.Read();
        Assert.Equal((1280, 720), (report.Width, report.Height));
        Assert.Equal((report.Width, report.Height), (picture.Width, picture.Height));
        Assert.Equal(20, report.Frames);
        Assert.True(picture.DistinctColours(0, 0, picture.Width, picture.Height) > 16,
            "the screenshot is (nearly) one colour: nothing was drawn");
    }

    [Fact]
    public void A_picture_whose_pixels_change_shows_its_latest_pixels()
    {
        var (picture, report) = _run.Read();
        // The probe holds x, y and then three colour components, which are packed into one number:
        // 255, 128, 0 becomes 0xFF8000.
        var p = report.ChangingProbe;
        Assert.Equal((uint)(p[2] << 16 | p[3] << 8 | p[4]), picture.At(p[0], p[1]));
    }

    [Fact]
    public void A_picture_whose_file_is_missing_draws_nothing_and_is_logged_once()
    {
        var (picture, report) = _run.Read();
        var p = report.MissingProbe;
        // The gallery's background shows through: the probe's corner and centre are alike.
        Assert.Equal(picture.At(p[0] - 19, p[1] - 19), picture.At(p[0], p[1]));
        // Single fails on no match as well as on two, so a warning repeated in each of the 20
        // frames would be caught.
        Assert.Single(_run.Result.Stderr.Split('\n'), line => line.Contains("cannot load") && line.Contains("missing.png"));
    }

    [Fact]
    public void The_window_turns_the_screen_saver_off_while_it_runs() =>
        Assert.Contains((_run.Result.Stdout + _run.Result.Stderr).Split('\n'), line => line.Contains("the screen saver is off while the game runs"));

    [Fact]
    public void Every_text_of_the_gallery_has_a_glyph_for_each_character()
    {
        var (_, report) = _run.Read();
        Assert.NotEmpty(report.Texts);
        // Gathers the gaps of all texts before asserting, so one failure lists each affected text
        // with its code points.
        var missing = report.Texts.Where(t => t.Missing.Count > 0)
            .Select(t => $"\"{t.Text}\": {string.Join(", ", t.Missing.Select(c => $"U+{c:X4}"))}").ToList();
        Assert.True(missing.Count == 0, "characters without a glyph: " + string.Join("; ", missing));
    }

    [Theory]
    [InlineData("Tiếng Việt")]
    [InlineData("中文")]
    public void Vietnamese_and_Chinese_text_is_drawn_with_real_glyphs(string text)
    {
        var (picture, report) = _run.Read();
        var run1 = report.Texts.FirstOrDefault(t => t.Text.Contains(text, StringComparison.Ordinal));
        Assert.True(run1 is not null, $"no text run with \"{text}\" among: {string.Join(" | ", report.Texts.Select(t => t.Text))}");
        Assert.True(run1.Missing.Count == 0,
            $"no font face has {string.Join(", ", run1.Missing.Select(c => $"U+{c:X4}"))} of \"{run1.Text}\"");
        // Must hold before the ink is measured: an empty box has no pixels to take a share of.
        Assert.True(run1.Width > 0 && run1.Height > 0, "the run measured to nothing");

        // Glyphs put ink in the run's box: a few percent of its pixels differ from the background.
        var ink = picture.InkShare((int)run1.X, (int)run1.Y, (int)MathF.Ceiling(run1.Width), (int)MathF.Ceiling(run1.Height));
        // A box of 100 by 20 pixels has 2000, so more than 60 of them must differ from the
        // background.
        Assert.True(ink > 0.03, $"the box of \"{run1.Text}\" is blank ({ink:P1} ink)");
    }
}
