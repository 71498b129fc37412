using BattleKit.Backend.AppData;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Matches;
using BattleKit.Platform.Desktop.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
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

    [Fact]
    public async Task Two_players_play_the_first_session_one_after_the_other_in_windows_on_one_backend_and_meet_on_its_ladder_board()
    {
        using var server = new TempFolder();
        await using var host = await BackendHost.StartTestHostAsync(server.File("backend"));
        var ids = new List<string>();
        foreach (var _ in new[] { "one", "two" })
        {
            using var folder = new TempFolder();
            // The second player's device starts on the server's time, which the first one's session moved on.
            var offset = host.Clock.Offset.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var run = await PlayRun.RunAsync(folder, ["--session", "first", "--server", host.BaseUrl, "--clock-offset", offset], TimeSpan.FromMinutes(30));
            var report = run.Report;
            var battle = report.GetProperty("Battle");
            Assert.True(battle.GetProperty("Won").GetBoolean(), run.Steps);
            Assert.True(battle.GetProperty("HomeAgain").GetBoolean(), run.Steps);
            var id = report.GetProperty("UserId").GetString()!;
            var board = report.GetProperty("LadderBoard").EnumerateArray().Select(e => e.GetString()).ToList();
            // Each finds himself on the ladder board, and the second player finds the first there too.
            Assert.Contains(id, board);
            Assert.All(ids, earlier => Assert.Contains(earlier, board));
            ids.Add(id);
        }
        Assert.NotEqual(ids[0], ids[1]);

        var season = new Season(await host.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync()).Board;
        var entries = await host.Store.ReadAsync(c => LeaderboardStore.Page(c, season, "0", false, 0, 50, host.Settings.ApplicationKey));
        Assert.All(ids, id => Assert.Contains(entries, e => e.user_id == id && e.player_info.Length > 0));
    }
}
