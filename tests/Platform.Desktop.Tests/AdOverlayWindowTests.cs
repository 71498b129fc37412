using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>The ad stand-in's full-screen overlay in the real window, over a game screen, counting down.</summary>
public sealed class AdOverlayWindowTests
{
    static bool Near(uint colour, int r, int g, int b, int tolerance = 6) =>
        Math.Abs((int)(colour >> 16 & 0xFF) - r) <= tolerance
        && Math.Abs((int)(colour >> 8 & 0xFF) - g) <= tolerance
        && Math.Abs((int)(colour & 0xFF) - b) <= tolerance;

    [Fact]
    public async Task The_overlay_covers_the_game_and_shows_its_countdown_and_close_button()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("ad.png");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("data"), "--scene", "AdOverlayPreview", "--frames", "30", "--screenshot", shot]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        var picture = Picture.Load(shot);

        // The game's green screen and its button are darkened everywhere, not just behind a panel.
        Assert.True(Near(picture.At(10, 10), 0x0B, 0x10, 0x14), picture.At(10, 10).ToString("X6"));
        Assert.True(Near(picture.At(1270, 710), 0x0B, 0x10, 0x14), picture.At(1270, 710).ToString("X6"));
        Assert.True(Near(picture.At(500, 390), 0x0C, 0x0E, 0x18), picture.At(500, 390).ToString("X6"));
        // The close button drawn as the game's red button, and the countdown text above it.
        Assert.True(Near(picture.At(560, 520), 0xD6, 0x4A, 0x42), picture.At(560, 520).ToString("X6"));
        Assert.True(picture.InkShare(480, 300, 320, 60) > 0.02, "the countdown is not drawn");
    }
}
