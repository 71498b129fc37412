using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The shop in the window, walked with the window system's mouse from the developer scene's home: the shop tab,
/// the page dragged through its sections, the 1200-coin pack's confirmation and its purchase. The pictures stay in
/// the test's folder.
/// </summary>
public sealed class ShopWindowTests
{
    [Fact]
    public async Task The_shop_tab_opens_from_home_scrolls_through_its_sections_and_sells_the_coin_pack_after_its_confirmation()
    {
        ChildProcess.RequireDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/setup test installs it");
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        string[] steps =
        [
            "wait Canvas/Tabs/Shop",
            "frames 30",
            $"shot {Shot("home")}",
            "click Canvas/Tabs/Shop",
            "wait ShopPanel/Scroll",
            "frames 30",
            $"shot {Shot("deals")}",
            // Each short drag moves the page on by less than a row of tiles (the rest is its glide).
            "drag 640 500 640 380", "frames 40",
            "drag 640 500 640 380", "frames 40",
            "drag 640 500 640 380", "frames 40",
            "drag 640 500 640 380", "frames 40",
            $"shot {Shot("chests")}",
            "drag 640 500 640 380", "frames 40",
            "drag 640 500 640 380", "frames 40",
            "drag 640 500 640 380", "frames 40",
            $"shot {Shot("coins")}",
            "click Coin0",
            "wait ConfirmationPopup/OK",
            "frames 40",
            $"shot {Shot("confirm")}",
            "click ConfirmationPopup/OK",
            "gone ConfirmationPopup",
            "frames 30",
            $"shot {Shot("bought")}",
        ];
        var script = folder.File("steps.txt");
        File.WriteAllLines(script, steps);
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("data"), "--scene", "ShopShowcaseHome", "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        Assert.Contains("steps done", result.Stderr + result.Stdout, StringComparison.Ordinal);

        var home = Picture.Load(Shot("home"));
        var deals = Picture.Load(Shot("deals"));
        // The tab covers the map; the free deal's yellow block sits under the first tile.
        Assert.NotEqual(home.Region(300, 200, 600, 200), deals.Region(300, 200, 600, 200));
        Assert.True(deals.Share(60, 452, 130, 24, c => c.R > 200 && c.G > 150 && c.B < 110) > 0.4, "no free block under the first deal");
        Assert.True(deals.InkShare(1100, 195, 130, 30) > 0.05, "no countdown to the next deals");

        var chests = Picture.Load(Shot("chests"));
        var coins = Picture.Load(Shot("coins"));
        Assert.NotEqual(deals.Region(30, 240, 1200, 300), chests.Region(30, 240, 1200, 300));
        Assert.NotEqual(chests.Region(30, 240, 1200, 300), coins.Region(30, 240, 1200, 300));

        var confirm = Picture.Load(Shot("confirm"));
        Assert.True(confirm.Share(680, 460, 180, 40, c => c.G > 140 && c.R < 120) > 0.5, "no OK button on the confirmation");
        Assert.True(confirm.InkShare(420, 320, 440, 50) > 0.03, "the confirmation has no text");

        // Paid: the header's diamond count changed (640 to 580) and the popup is gone.
        var bought = Picture.Load(Shot("bought"));
        Assert.NotEqual(coins.Region(780, 25, 120, 34), bought.Region(780, 25, 120, 34));
        Assert.False(bought.Share(680, 460, 180, 40, c => c.G > 140 && c.R < 120) > 0.5, "the confirmation stayed open");
    }
}
