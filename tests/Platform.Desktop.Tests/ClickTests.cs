using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>Real clicks from the window system: xdotool presses and releases the mouse between two frames.</summary>
public sealed class ClickTests
{
    const int Clicks = 20;

    [Fact]
    public async Task A_click_whose_press_and_release_fall_inside_one_frame_lands_every_time()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/setup test installs it");
        using var folder = new TempFolder();
        var report = folder.File("clicks.json");

        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.GalleryHost,
            ["--clicks", Clicks.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var read = GalleryReport.Load(report);
        Assert.True(read.ClickError == "", read.ClickError);
        Assert.Equal(Clicks, read.ClicksSent);
        // Each click was whole inside one frame, so polling the button once a frame would have missed them all.
        Assert.Equal(Clicks, read.ClicksInOneFrame);
        Assert.Equal(Clicks, read.ClicksLanded);
    }
}
