/*
 * Runs the game on a named developer scene and judges the screenshots by their pixels: the share
 * of ink or grey in a rectangle, a colour found somewhere in it, or a difference between two
 * pictures. Shot takes one still a set number of frames after an object appears, while Drive plays
 * a script of mouse steps in one run and leaves the pictures to be loaded afterwards. Each test
 * asks for a display first and works in a temporary folder of its own. Rectangles are in pixels of
 * a 1280x720 window, and only the test that runs at two sizes scales them.
 */
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The home screen in the window, from the developer scenes with a sample player: the header, the chest slots
/// with a countdown, the chest opening, the castle popup, and a popup over home at two window sizes in both
/// enabled languages. The screenshots stay in the test's folder.
/// </summary>
public sealed class HomeWindowTests
{
    /// <summary>The scene <paramref name="frames"/> frames after the object at <paramref name="ready"/> appears.</summary>
    static Task<Picture> Shot(TempFolder folder, string scene, string ready, int frames, string size = "1280x720") =>
        SceneShots.TakeAsync(folder, scene, ready, frames, size);

    /// <summary>
    /// Scans row by row and stops at the first pixel that passes, so one pixel is enough. The far
    /// edges are excluded: 290, 636, 30, 30 covers x 290 to 319 and y 636 to 665. An empty
    /// rectangle gives false.
    /// </summary>
    static bool Any(Picture p, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                if (test(Picture.Rgb(p.At(x, y))))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Only neighbouring channels are compared, so red and blue may lie up to 18 apart: (100, 109,
    /// 118) still counts as grey. Black and white count too.
    /// </summary>
    static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 10 && Math.Abs(c.G - c.B) < 10;

    [Fact]
    public async Task Home_shows_the_header_the_castles_the_chest_slots_counting_down_and_locked_tabs_greyed()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var home = await Shot(folder, "HomeShowcase", SceneShots.Home, 82);

        Assert.True(home.InkShare(470, 16, 220, 52) > 0.1, "no coin counter in the header");
        Assert.True(home.InkShare(330, 575, 140, 32) > 0.05, "the first chest slot shows no countdown");
        // The badge fills only part of this square, so a single strongly red pixel is looked for
        // instead of a share.
        Assert.True(Any(home, 290, 636, 30, 30, c => c.R > 180 && c.G < 100), "the deck tab has no badge");
        // The clan tab is locked and grey; the shop tab keeps its colour.
        Assert.True(home.Share(1140, 650, 120, 40, Grey) > 0.9, "the locked clan tab is not grey");
        // This is the counterpart of the check above: a picture grey all over would pass that one
        // and fail here.
        Assert.True(home.Share(20, 650, 120, 40, Grey) < 0.5, "the open shop tab is grey");
    }

    [Fact]
    public async Task The_chest_opening_reveals_its_first_reward_and_the_castle_popup_shows_its_battle_button()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        // The checks need the first reward already out, so this waits longer than the plain home
        // picture does: 142 frames instead of 82.
        var opening = await Shot(folder, "HomeShowcaseOpening", SceneShots.Home, 142);
        // Gold is high red and green with low blue; the limit on blue keeps white text from
        // passing.
        Assert.True(Any(opening, 740, 260, 100, 100, c => c.R > 200 && c.G > 140 && c.B < 90), "no coin revealed");
        Assert.True(opening.InkShare(700, 390, 180, 40) > 0.05, "the revealed amount is not written");

        // The frames are counted from the popup's appearance, not from home's.
        var castle = await Shot(folder, "HomeShowcaseCastle", "ArenaInfoPanel", 62);
        Assert.True(Any(castle, 600, 550, 80, 20, c => c.G > 160 && c.R < 130), "no battle button");
        Assert.True(castle.InkShare(300, 290, 680, 100) > 0.2, "the castle's cards are not shown");
    }

    [Theory]
    [InlineData("HomeShowcaseChest", "1280x720")]
    [InlineData("HomeShowcaseChest", "1920x1080")]
    [InlineData("HomeShowcaseSecondLanguage", "1280x720")]
    [InlineData("HomeShowcaseSecondLanguage", "1920x1080")]
    [InlineData("HomeShowcaseChinese", "1280x720")]
    [InlineData("HomeShowcaseChinese", "1920x1080")]
    public async Task A_popup_over_home_has_its_frame_and_the_badge_and_grey_lock_stay_visible_at_each_size(string scene, string size)
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var picture = await Shot(folder, scene, "ChestInfoPanel", 62, size);
        // The rectangles are measured at 1280 wide and scaled by the width alone, which also
        // serves the heights because both sizes have the same proportions. At 1920 the factor is
        // 1.5, so the point (262, 360) becomes (393, 540); fractions are cut off.
        var k = picture.Width / 1280.0;
        int S(int v) => (int)(v * k);
        // The factor comes from the picture itself, so a window of the wrong size would be scaled
        // along with it and go unnoticed without this check.
        Assert.Equal(size, $"{picture.Width}x{picture.Height}");

        var edge = Picture.Rgb(picture.At(S(262), S(360)));
        Assert.True(edge.R > 150 && edge.R - edge.B > 80, $"no gold frame at the popup's edge: {edge}");
        // Under the popup a much darker red is accepted than on the bare home screen, and it is
        // judged against green: (60, 20, 20) passes here but not there.
        Assert.True(Any(picture, S(290), S(636), S(30), S(30), c => c.R > 50 && c.R > 2 * c.G), "the badge is gone under the popup");
        Assert.True(picture.Share(S(1140), S(650), S(120), S(40), Grey) > 0.9, "the locked tab lost its grey");
        Assert.True(picture.InkShare(S(440), S(100), S(400), S(60)) > 0.02, "the popup's title is not written");
    }

    [Theory]
    [InlineData("HomeShowcaseSecondLanguage")]
    [InlineData("HomeShowcaseChinese")]
    public async Task Another_language_writes_the_popup_and_the_tabs_in_its_own_words(string scene)
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        // The same popup in the first language is the reference; the rectangles compared are its
        // title and the deck tab's label.
        var first = await Shot(folder, "HomeShowcaseChest", "ChestInfoPanel", 62);
        var second = await Shot(folder, scene, "ChestInfoPanel", 62);
        Assert.NotEqual(first.Region(440, 100, 400, 60), second.Region(440, 100, 400, 60));
        Assert.NotEqual(first.Region(170, 650, 140, 44), second.Region(170, 650, 140, 44));
        // A label that was not drawn would also differ from the reference, so ink is required as
        // well.
        Assert.True(second.InkShare(170, 650, 140, 44) > 0.02, "the deck tab's word is not drawn");
    }

    /// <summary>Plays <paramref name="steps"/> in the window with the window system's mouse; the pictures the steps name land in the folder.</summary>
    static async Task Drive(TempFolder folder, string scene, params string[] steps)
    {
        // The script and the player's data both lie in the test's folder, named after the scene.
        // The {dir} mark becomes the folder's path, so the pictures land where the test loads
        // them.
        var script = folder.File(scene + "-steps.txt");
        File.WriteAllLines(script, steps.Select(s => s.Replace("{dir}", folder.Path, StringComparison.Ordinal)));
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File(scene), "--scene", scene, "--frames", "60000", "--drive", script]);
        // The exit code alone would not reveal an error that was only logged, so the error output
        // is searched too.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
    }

    [Fact]
    public async Task Clicks_open_a_castle_and_a_chest_and_a_drag_brings_the_last_castles_into_view()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        // Each click waits for its target or for the result of the step before, and the frames
        // after a wait let the screen settle before its picture. The castle popup has to be gone
        // before the drag, which is meant for the map beneath it.
        await Drive(folder, "HomeShowcase",
            "wait Canvas/Map/Viewport/Castles/Castle1/BG",
            "frames 30",
            "shot {dir}/home.png",
            "click Canvas/Map/Viewport/Castles/Castle1/BG",
            "wait ArenaInfoPanel/Close",
            "frames 40",
            "shot {dir}/castle.png",
            "click ArenaInfoPanel/Close",
            "gone ArenaInfoPanel",
            "drag 1100 250 150 250",
            "frames 60",
            "shot {dir}/scrolled.png",
            "click ChestUI",
            "wait ChestInfoPanel",
            "frames 40",
            "shot {dir}/chest.png");

        var home = Picture.Load(folder.File("home.png"));
        var castle = Picture.Load(folder.File("castle.png"));
        Assert.True(castle.Share(470, 95, 80, 40, c => c.R > 200 && c.G > 120 && c.B < 100) > 0.5, "the castle popup's gold header is missing");
        Assert.True(Any(castle, 600, 550, 80, 20, c => c.G > 160 && c.R < 130), "no battle button");

        // The drag moved the map: the first castles are gone from where they stood, later plates have come in.
        var scrolled = Picture.Load(folder.File("scrolled.png"));
        Assert.NotEqual(home.Region(330, 150, 120, 120), scrolled.Region(330, 150, 120, 120));
        Assert.True(scrolled.InkShare(1035, 325, 70, 22) > 0.05, "no castle plate at the far right after the drag");

        var chest = Picture.Load(folder.File("chest.png"));
        // The comparison is with the scrolled picture, the last one before the chest popup, so the
        // map's earlier move cannot account for the difference.
        Assert.NotEqual(scrolled.Region(440, 100, 400, 60), chest.Region(440, 100, 400, 60));
    }

}
