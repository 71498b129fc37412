using BattleKit.Platform.Desktop.Tests.Support;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The shared services in the real window: the scene-change curtain, a notification popup with a text from
/// the design data, and the same screen after the player switches to the second enabled language.
/// </summary>
public sealed class SharedServicesWindowTests
{
    // Colours of the curtain and popup templates under assets/Resources/UI.
    const uint CurtainColour = 0x0E1424, CrestColour = 0xE0B23A, PopupFrameColour = 0xCEA55A, OkButtonColour = 0x52A552;

    static async Task<Picture> Shot(TempFolder folder, string scene, int frames, string name)
    {
        var shot = folder.File(name + ".png");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File(name), "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        return Picture.Load(shot);
    }

    [Fact]
    public async Task A_scene_change_closes_the_curtain_over_the_old_screen_and_opens_it_on_the_new_one()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();

        var closed = await Shot(folder, "ServicesCurtain", 50, "closed");
        Assert.Equal(CurtainColour, closed.At(10, 10));
        Assert.Equal(CrestColour, closed.At(525, 245));

        var arrived = await Shot(folder, "ServicesCurtain", 200, "arrived");
        Assert.NotEqual(CurtainColour, arrived.At(10, 400));
        Assert.NotEqual(CrestColour, arrived.At(525, 245));
        Assert.True(arrived.InkShare(440, 0, 400, 90) > 0.02, "the new scene's heading is not drawn");
    }

    [Fact]
    public async Task A_notification_shows_its_dialog_text_and_switching_language_redraws_the_texts_and_saves_the_choice()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();

        var english = await Shot(folder, "ServicesShowcase", 30, "english");
        var switched = await Shot(folder, "ServicesLanguageSwitch", 30, "switched");

        foreach (var picture in new[] { english, switched })
        {
            // The game's popup look: the gold frame of its panel and its green button.
            Assert.Equal(PopupFrameColour, picture.At(283, 360));
            Assert.Equal(OkButtonColour, picture.At(540, 500));
            Assert.True(picture.InkShare(300, 300, 680, 90) > 0.02, "the popup shows no text");
        }
        // Heading, popup text and OK label all come from the dialog table, so each differs between the languages.
        Assert.NotEqual(english.Region(440, 0, 400, 90), switched.Region(440, 0, 400, 90));
        Assert.NotEqual(english.Region(300, 300, 680, 90), switched.Region(300, 300, 680, 90));
        Assert.NotEqual(english.Region(530, 448, 220, 64), switched.Region(530, 448, 220, 64));

        var saved = new SaveStore(folder.File("switched"), new Log(new MemoryLogSink()));
        Assert.Equal(1, saved.GetInt("Language", -1));
        var untouched = new SaveStore(folder.File("english"), new Log(new MemoryLogSink()));
        Assert.False(untouched.Has("Language"), "choosing the language at start-up must not save it");
    }

}
