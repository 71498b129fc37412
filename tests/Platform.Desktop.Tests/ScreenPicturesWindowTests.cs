using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The screens a new player reaches by mouse from home and the project's pictures show: the store's payment sheet
/// for the first diamond pack, named and priced as its shop tile, the achievements tab and the same tab scrolled by
/// the wheel, and the settings after German was chosen in their language list.
/// </summary>
public sealed class ScreenPicturesWindowTests
{
    [Fact]
    public async Task The_store_sheet_the_achievements_scrolled_and_the_german_settings_are_reached_by_mouse_and_drawn_whole()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "shots"], TimeSpan.FromMinutes(30));
        var report = run.Report;
        // The sheet names the product as its tile shows it, with the store's price.
        Assert.Equal("100 Diamonds", report.GetProperty("StoreTitle").GetString());
        Assert.Equal("$0.99", report.GetProperty("StorePrice").GetString());
        Assert.Equal(8, report.GetProperty("Language").GetInt32());

        var achievements = run.Keep("achievements");
        var scrolled = run.Keep("achievements-scrolled");
        Assert.NotEqual(achievements.Region(40, 170, 1200, 420), scrolled.Region(40, 170, 1200, 420));
        foreach (var name in new[] { "store-dialog", "settings-german" })
        {
            var picture = run.Keep(name);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 20, $"{name} is not drawn");
        }
    }
}
