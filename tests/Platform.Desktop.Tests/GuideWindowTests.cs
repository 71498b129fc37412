using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// A new player led by the guide in the real window with the mouse only, from a fresh data directory: the intro's
/// speeches and hand into the first battle and through its card guide, then at home the chest guide and the card
/// upgrade guide, each speech closed and each hand pressed where it points; the speech box, the hand on a building,
/// on a popup button and on a chest slot, and the hint at the second castle pictured.
/// </summary>
public sealed class GuideWindowTests
{
    [Fact]
    public async Task A_new_player_follows_the_intro_through_the_first_battle_then_the_chest_and_card_upgrade_guides()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "guide"], TimeSpan.FromMinutes(30));
        var report = run.Report;
        var steps = run.Steps;
        var tutorials = report.GetProperty("Tutorials").EnumerateArray().Select(t => t.GetString()!).ToDictionary(t => t.Split(':')[0]);

        // The intro: its hand pressed on the castle and on the battle button, the battle won with the card guide.
        var battle = report.GetProperty("Battle");
        var battleSteps = string.Join('\n', battle.GetProperty("Steps").EnumerateArray().Select(s => s.GetString()));
        Assert.Contains("the guide's hand on the castle clicked", battleSteps);
        Assert.Contains("the guide's hand on the battle button clicked", battleSteps);
        Assert.True(battle.GetProperty("Won").GetBoolean(), battleSteps);
        Assert.Matches("^Intro:[23]:done$", tutorials["Intro"]);

        // Home: the won chest opened through the chest guide, counted once; a card upgraded through its guide.
        Assert.True(report.GetProperty("ChestOpened").GetBoolean(), steps);
        Assert.Equal(1, report.GetProperty("ChestOpen").GetInt32());
        Assert.Equal("OpenChest:1:done", tutorials["OpenChest"]);
        Assert.Equal(1, report.GetProperty("UpgradeCard").GetInt32());
        Assert.Equal("UpgradeCard:1:done", tutorials["UpgradeCard"]);
        Assert.True(report.GetProperty("HintShown").GetBoolean(), steps);

        foreach (var name in new[] { "guide-speech", "guide-hand-building", "guide-hand-popup", "guide-hand-slot", "guide-hint" })
        {
            var picture = run.Keep(name);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 20, $"{name} is not drawn");
        }
    }
}
