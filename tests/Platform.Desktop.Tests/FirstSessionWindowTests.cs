using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// A new player's first session in the real window with the mouse only: a fresh data directory from the loader
/// through the intro to home, the free chest collected once its ten minutes are up and revealed tap by tap, the
/// first castle's battle chosen on Easy and won by dragging cards from the hand, the victory panel, and home again
/// with the win's coins credited once and the won chest in a slot, unlocking with its countdown running.
/// </summary>
public sealed class FirstSessionWindowTests
{
    [Fact]
    public async Task A_new_player_opens_the_free_chest_wins_the_first_battle_on_easy_and_starts_unlocking_the_chest_won()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "first"], TimeSpan.FromMinutes(30));
        var report = run.Report;
        var steps = run.Steps;

        // The start as a player meets it: loader, intro, the status screen, home.
        var scenes = report.GetProperty("Scenes").EnumerateArray().Select(s => s.GetString()).ToList();
        Assert.Equal(["Loader", "Intro"], scenes.Take(2));
        Assert.Equal("Home", scenes[scenes.IndexOf("Arena0") - 1]);
        // A new player's free chest counts down its ten minutes, then opens through its reveal and pays.
        Assert.Matches(@"^(09:[0-5]\d|10:00)$", report.GetProperty("FreeChestCaption").GetString());
        Assert.True(report.GetProperty("FreeChestOpened").GetBoolean());
        var chestCoins = report.GetProperty("FreeChestCoins").GetInt32();
        Assert.True(chestCoins > 0 || report.GetProperty("FreeChestCards").GetInt32() > 0, "the free chest gave nothing");
        Assert.Equal(report.GetProperty("CoinsAtHome").GetInt32() + chestCoins, report.GetProperty("CoinsAfterChest").GetInt32());

        // The battle: Easy, cards dragged from the hand, won, home through the victory panel.
        var battle = report.GetProperty("Battle");
        Assert.Equal("Easy", battle.GetProperty("Difficulty").GetString());
        Assert.Equal("Arena0", battle.GetProperty("Scene").GetString());
        Assert.True(battle.GetProperty("Deployments").GetInt32() >= 3, steps);
        Assert.True(battle.GetProperty("Won").GetBoolean(), steps);
        Assert.True(battle.GetProperty("HomeAgain").GetBoolean(), steps);

        // The win's coins are credited once: home shows them, and later still exactly them.
        var before = battle.GetProperty("CoinsBefore").GetInt32();
        var win = battle.GetProperty("WinCoins").GetInt32();
        Assert.Equal(report.GetProperty("CoinsAfterChest").GetInt32(), before);
        Assert.True(win > 0, "the victory panel offered no coins");
        Assert.Equal(before + win, battle.GetProperty("CoinsAfter").GetInt32());
        Assert.Equal(before + win, report.GetProperty("CoinsLater").GetInt32());
        Assert.Equal(before + win, report.GetProperty("CoinsEnd").GetInt32());

        // The won chest sits in a slot, unlocking at once as the only one held, and its countdown runs.
        Assert.Equal(1, report.GetProperty("ChestsHeld").GetInt32());
        Assert.Equal("Opening", report.GetProperty("ChestState").GetString());
        var first = report.GetProperty("CountdownFirst").GetString()!;
        var later = report.GetProperty("CountdownLater").GetString()!;
        Assert.Matches(@"^\d\d:\d\d(:\d\d)?$", first);
        Assert.True(string.CompareOrdinal(later, first) < 0, $"the countdown went from {first} to {later}");

        foreach (var name in new[] { "start-loader", "home", "home-free-chest-due", "chest-reveal", "chest-summary", "battle-start", "battle-mid", "victory",
                     "home-after", "home-chest-slot", "chest-countdown" })
        {
            var picture = run.Keep(name);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 20, $"{name} is not drawn");
        }
    }
}
