using System.Text.RegularExpressions;
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// A new player clicks every button the game shows, in the real window with the window system's mouse only: from
/// home, on every screen a click opens, to a depth of three. Each click of a control that takes input must change
/// what the screen shows (a text, a picture, a control, an animation, a panel, a scene), unless the game leaves it
/// without effect on purpose (a choice already made, a timer not due); a control the game made not interactable and
/// greyed waits for its unlock. Nothing may log an error, and the settings' quit, clicked last, closes the game.
/// </summary>
public sealed partial class ClickTourWindowTests(ITestOutputHelper output)
{
    /// <summary>Controls that take input and that a new player may click without anything happening, and why.</summary>
    static readonly (Regex Button, string Why)[] Waiting =
    [
        (Rx(@"/MailBoxPanel/Refresh$"), "the mailbox reads its letters again: an empty box stays empty"),
        (Rx(@"/ActivationCodePanel/Submit$"), "the gift-code field is empty: an empty code does nothing"),
        (Rx(@"/Castles/Castle[1-9]\d*/BG$"), "a castle beyond the first is reached by winning the one before"),
        (Rx(@"/Castles/Ladder/BG$"), "the ladder opens in the third castle"),
        (Rx(@"^Canvas/FreeChest$"), "the free chest is not due yet"),
        (Rx(@"^Canvas/CoinCollector$"), "the free coins are not full yet"),
        (Rx(@"^Canvas/Tabs/(Chests|Events)$"), "the inventory and the events open in the fourth castle"),
        (Rx(@"^Canvas/Tabs/Trade$"), "trade opens in the fifth castle"),
        (Rx(@"^Canvas/Tabs/Clans$"), "clans open at the level the game sets for them"),
        (Rx(@"/Deck(Card|Item)Panel/Decks/Deck[1-4]$"), "a further deck opens with each player level"),
        (Rx(@"/Deck(Card|Item)Panel/Decks/Deck0$"), "the deck already chosen"),
        (Rx(@"/DeckCardPanel/Tabs/Cards$|/DeckItemPanel/Tabs/Items$"), "the tab already shown"),
        (Rx(@"/ArenaInfoPanel/Easy$"), "the difficulty already chosen"),
        (Rx(@"/ArenaInfoPanel/(Normal|Hard|Heroic)$"), "a harder difficulty opens once the player has reached castles further on"),
        (Rx(@"/WikipediaPanel/(Left|Right)Page/Slot\d+/Frame\d+$"), "a card not met yet stays grey in the codex"),
        (Rx(@"/WikipediaPanel/Tab0$"), "the codex page already shown"),
        (Rx(@"/WikipediaPanel/Previous$"), "the codex is at its first page"),
        (Rx(@"/(Item|Card)InfoPanel/Buy$"), "the price is above the coins a new player has"),
        (Rx(@"/AchivementPanel/"), "an achievement not reached yet"),
        (Rx(@"/Castles/(Camp\d+|Boss|Saga|Dragon|Endless|Event|Tower)\w*/BG$"), "a mode building opens further on in the campaign"),
        (Rx(@"/Card/Frame$|/Frame\d*$"), "a card frame of a card not met yet"),
    ];

    static Regex Rx(string pattern) => new(pattern, RegexOptions.CultureInvariant);

    [Fact]
    public async Task Every_button_a_new_player_can_click_to_a_depth_of_three_does_something_or_waits_for_a_reason()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "tour"], TimeSpan.FromMinutes(60));
        var report = run.Report;
        var clicks = report.GetProperty("Clicks").EnumerateArray()
            .Select(c => (Depth: c.GetProperty("Depth").GetInt32(), Screen: c.GetProperty("Screen").GetString()!, Button: c.GetProperty("Button").GetString()!,
                Label: c.GetProperty("Label").GetString()!, Changed: c.GetProperty("Changed").GetBoolean(), What: c.GetProperty("What").GetString()!,
                On: c.GetProperty("Interactable").GetBoolean()))
            .ToList();
        // The table of the tour, for whoever reads the run.
        foreach (var c in clicks)
            output.WriteLine($"{c.Depth} | {c.Screen} | {c.Button} | {c.Label} | {(c.On ? "" : "not interactable: ")}{c.What}");
        foreach (var u in report.GetProperty("Unreached").EnumerateArray())
            output.WriteLine("not reached again: " + u.GetString());
        foreach (var u in report.GetProperty("HomeCovers").EnumerateArray())
            output.WriteLine("home covered after a return: " + u.GetString());

        // Home and what it leads to: every bottom-bar tab, the header, the map, each tab's and popup's own buttons.
        Assert.True(clicks.Count(c => c.Depth == 1) >= 20, run.Steps);
        Assert.Contains(clicks, c => c.Depth == 2);
        Assert.Contains(clicks, c => c.Depth == 3);
        foreach (var tab in new[] { "Shop", "Deck", "Items", "Achievements", "Chests", "Events", "Trade", "Clans" })
            Assert.Contains(clicks, c => c.Depth == 1 && c.Button == "Canvas/Tabs/" + tab);
        // A greyed control waits for its unlock; one that takes input must do something.
        var dead = clicks.Where(c => c.On && !c.Changed && !c.What.StartsWith("left out", StringComparison.Ordinal)
            && !c.What.StartsWith("closes the game", StringComparison.Ordinal)
            // Never clicked: an earlier click changed the player's state (a linked account shows one link button).
            && c.What != "not found again"
            && !Waiting.Any(w => w.Button.IsMatch(c.Button))).ToList();
        Assert.True(dead.Count == 0, "clicked and nothing happened:\n" + string.Join('\n', dead.Select(d => $"{d.Screen}: {d.Button} \"{d.Label}\"")));

        // The store's sheet names the product as its shop tile does, never by its store id.
        Assert.All(report.GetProperty("StoreTitles").EnumerateArray().Select(t => t.GetString()!),
            title => Assert.DoesNotMatch(@"^com\.", title));
        // The last click, the settings' quit, ended the game (the run's own ending would have come after it).
        Assert.True(report.GetProperty("QuitClicked").GetBoolean(), run.Steps);
        Assert.EndsWith("quit clicked", report.GetProperty("Steps").EnumerateArray().Last().GetString());
        var home = run.Keep("tour-home");
        Assert.Equal((1280, 720), (home.Width, home.Height));
    }
}
