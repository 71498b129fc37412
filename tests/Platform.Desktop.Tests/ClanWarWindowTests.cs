using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The clan war in the window at 1280x720, reached with the window system's mouse from the tower of home by the
/// owner of a clan of five on the game's own backend, where an enrolled clan of five waits: the popup while
/// registration is open and the registration itself; a day later the popup on the first match day, the attack deck
/// editor and its card picker, today's battles, the league table, the reward track, the clans' board and the match
/// days.
/// </summary>
public sealed class ClanWarWindowTests
{
    [Fact]
    public async Task From_the_tower_the_mouse_registers_the_clan_and_on_the_match_day_reaches_the_decks_the_battles_the_league_the_track_the_board_and_the_history()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "clanwar"], TimeSpan.FromMinutes(30));
        var report = run.Report;
        // Registration: open to the owner with the fee, confirmed, 500 coins taken, defence placing next.
        Assert.True(report.GetProperty("RegisterUsable").GetBoolean(), run.Steps);
        Assert.Equal(500, report.GetProperty("CoinsBefore").GetInt32() - report.GetProperty("CoinsAfter").GetInt32());
        Assert.NotEqual(report.GetProperty("RegistrationNotice").GetString(), report.GetProperty("EnrolledNotice").GetString());
        Assert.NotEqual("", report.GetProperty("ConfirmTitle").GetString());
        // The match day: no attack yet, the league's badge (the one league has rank 1, the tenth badge).
        Assert.Equal("0/3", report.GetProperty("Attacks").GetString());
        Assert.Equal("League_10", report.GetProperty("LeagueIcon").GetString());
        Assert.Equal("League_10", report.GetProperty("LeagueTableIcon").GetString());
        // The picker took a card into deck 1; closing it with fewer than 8 emptied the deck again.
        Assert.True(report.GetProperty("PickerCards").GetInt32() > 0);
        Assert.Equal(1, report.GetProperty("DeckAfterPick").GetInt32());
        Assert.Equal(0, report.GetProperty("DeckAfterClose").GetInt32());
        // Five opponents, each with the deck from his public record, none defended yet.
        Assert.Equal(5, report.GetProperty("OpponentRows").GetInt32());
        Assert.True(report.GetProperty("RowsWithDecks").GetInt32() >= 4, run.Steps);
        Assert.All(report.GetProperty("Defences").EnumerateArray(), d => Assert.Equal("0/4", d.GetString()));
        Assert.Equal(2, report.GetProperty("LeagueRows").GetInt32());
        Assert.Equal(7, report.GetProperty("TrackRewards").GetInt32());
        // The board lists the other clan above the own row; the history starts with today's match day, no score yet.
        Assert.Equal(1, report.GetProperty("BoardRows").GetInt32());
        Assert.True(report.GetProperty("HistoryToday").GetBoolean());
        Assert.Equal(["0:0"], report.GetProperty("HistoryScores").EnumerateArray().Select(e => e.GetString()));

        string[] names = ["home-registration", "home-play", "deck-picker", "deck-editor", "battle", "league", "track", "board", "history"];
        var shots = names.ToDictionary(n => n, n => run.Keep(n));
        foreach (var (name, picture) in shots)
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, name + " is not drawn");
            Assert.True(picture.InkShare(240, 160, 800, 400) > 0.02, name + " shows no text or icons");
        }
        for (var i = 1; i < names.Length; i++)
        {
            Assert.NotEqual(shots[names[i - 1]].Region(240, 160, 800, 400), shots[names[i]].Region(240, 160, 800, 400));
        }
    }
}
