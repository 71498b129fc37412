using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The reward popups walked in the real window with the mouse only: the title popup that greets a player who
/// earned a title, a card upgrade whose experience brings the level-up popup, the achievements tab (wheel and
/// cross) and the free card on home. The screenshots stay in the test's folder (BATTLEKIT_SHOTS keeps them).
/// </summary>
public sealed class RewardsPlayWindowTests
{
    [Fact]
    public async Task The_title_level_up_achievements_and_free_card_popups_are_reached_by_mouse_from_home()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--scene", "HomeShowcaseRewards"], TimeSpan.FromMinutes(20));
        var report = run.Report;
        var steps = run.Steps;

        // The title was paid when earned; its popup's close flies the coins and pays nothing more.
        Assert.Equal("Master Smith", report.GetProperty("TitleShown").GetString());
        Assert.Equal(report.GetProperty("CoinsBeforeTitleClose").GetInt32(), report.GetProperty("CoinsAfterTitleClose").GetInt32());
        Assert.Equal(report.GetProperty("LevelBefore").GetInt32() + 1, report.GetProperty("LevelAfter").GetInt32());
        Assert.NotEqual(report.GetProperty("CountingHealth").GetString(), report.GetProperty("SettledHealth").GetString());
        // Level 4 (shown 5): the free-coin cap is 4 x 100 + 100.
        Assert.Equal("500", report.GetProperty("SettledCoinCap").GetString());
        Assert.True(report.GetProperty("LevelUpClosed").GetBoolean(), steps);
        var rows = report.GetProperty("AchievementRows").GetInt32();
        Assert.True(rows >= 16, steps);
        Assert.Equal(rows, report.GetProperty("RowIcons").GetInt32());
        Assert.True(report.GetProperty("ScrollAfter").GetSingle() < report.GetProperty("ScrollBefore").GetSingle() - 0.05f, steps);
        Assert.True(report.GetProperty("AchievementsClosed").GetBoolean(), steps);
        Assert.True(report.GetProperty("FreeCardId").GetInt32() >= 0, steps);
        Assert.Equal("+2", report.GetProperty("FreeCardCount").GetString());
        Assert.True(report.GetProperty("FreeCardNew").GetBoolean(), steps);

        var title = run.Keep("title-popup");
        var counting = run.Keep("level-up-counting");
        var settled = run.Keep("level-up-settled");
        var achievements = run.Keep("achievements");
        var scrolled = run.Keep("achievements-scrolled");
        var free = run.Keep("free-card");
        foreach (var picture in new[] { title, counting, settled, achievements, scrolled, free })
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, "the screen is not drawn");
        }
        Assert.NotEqual(counting.Region(640, 140, 300, 300), settled.Region(640, 140, 300, 300));
        Assert.NotEqual(achievements.Region(60, 160, 1160, 440), scrolled.Region(60, 160, 1160, 440));
    }
}
