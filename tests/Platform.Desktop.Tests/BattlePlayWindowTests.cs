using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// A campaign battle played in the real window with the mouse only: xdotool clicks the first castle at home, the
/// popup's battle button and double speed, drags hand cards onto the field (pressed on a tile, held, moved,
/// released on the field) until the enemy castle falls, then clicks the victory panel's button back home.
/// </summary>
public sealed class BattlePlayWindowTests
{
    [Fact]
    public async Task A_campaign_battle_is_won_by_dragging_cards_from_the_hand_and_the_victory_panel_leads_home()
    {
        // Frames stand for a fixed time, so a loaded machine plays the same battle, only slower.
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--scene", "BattlePlay"], TimeSpan.FromMinutes(20));
        var report = run.Report;
        var steps = run.Steps;

        Assert.Equal("Arena0", report.GetProperty("Scene").GetString());
        Assert.Equal(4, report.GetProperty("HandTiles").GetInt32());
        Assert.Equal(2f, report.GetProperty("SpeedUp").GetSingle());

        // Cards were deployed: each paid drag dropped the mana by its cost, less what flowed in while it lasted.
        var drops = report.GetProperty("ManaDrops").EnumerateArray().ToList();
        Assert.True(drops.Count >= 3, $"only {drops.Count} cards deployed\n{steps}");
        foreach (var drop in drops)
        {
            var paid = drop.GetProperty("Before").GetSingle() - drop.GetProperty("After").GetSingle();
            var cost = drop.GetProperty("Cost").GetSingle();
            Assert.InRange(paid, cost - 1, cost + 0.01f);
        }
        Assert.True(report.GetProperty("Refilled").GetBoolean(), "the mana never refilled after a deployment");
        Assert.True(report.GetProperty("UnitsAppeared").GetInt32() >= drops.Count / 2, "deployed cards made no units");

        // The enemy castle fell within five minutes of the battle's clock, and the victory panel led home.
        Assert.True(report.GetProperty("Won").GetBoolean(), steps);
        Assert.InRange(report.GetProperty("Clock").GetSingle(), 1, 300);
        var backAt = report.GetProperty("BackAt").GetSingle();
        Assert.True(backAt is >= 1 and < 3, $"the way home came at {backAt} s of the panel, not from the click");
        Assert.True(report.GetProperty("HomeAgain").GetBoolean(), steps);
        Assert.True(report.GetProperty("CoinsAfter").GetInt32() > report.GetProperty("CoinsBefore").GetInt32(), "the win's coins were not credited");

        var start = run.Keep("battle-start");
        var middle = run.Keep("battle-mid");
        var victory = run.Keep("victory");
        run.Keep("home-after");
        foreach (var picture in new[] { start, middle, victory })
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, "the field is not drawn");
        }
        // The hand's tiles along the bottom carry their cards' writing; the victory panel its title.
        Assert.True(start.InkShare(180, 560, 560, 160) > 0.02, "no hand tiles at the start");
        Assert.True(victory.InkShare(420, 120, 440, 70) > 0.05, "no victory title");
        Assert.True(victory.InkShare(520, 330, 240, 130) > 0.2, "the victory panel shows no rewards");
    }
}
