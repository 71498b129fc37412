/*
 * Drives the events tab through real clicks in a logged-in session and checks what its rows show
 * and what a battle press does. The tests plant events in the player's record with
 * HomeWithEventsAsync, open the tab with OpenTabAsync and pick a row by event id with Row.
 * Opponents are made on the backend side, with OtherAsync creating accounts and OnBoardAsync
 * writing scores straight into the store. Event dates are relative to the server clock, which one
 * test moves forward. The last test shuts its backend down midway, so its steps that need answers
 * come first.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using KestroApi;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The events tab opened from home's Events button by a logged-in player against the backend on loopback: which
/// events it lists and in what order, the battle button's checks, the rules popup, and the PvP opponent drawn
/// from the event's board.
/// </summary>
public sealed class EventTabTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits on a fresh instance before each test. This is
    /// what lets one test move the backend's clock and another dispose the host without touching
    /// the others' fields.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// Looked up on each use and not cached, because the tests load home again after battles and a
    /// stored reference could outlive its manager.
    /// </summary>
    static UIManager Ui => UIManager.instance!;

    /// <summary>
    /// The default window opened a day ago and closes in ten days, so an event can be fought unless
    /// a test shifts the hours. The row argument is the index into the event design table, separate
    /// from the event id.
    /// </summary>
    static PlayerEvent Event(int eventId, int row, GameEventType type = GameEventType.All, double startHours = -24, double endHours = 240) => new()
    {
        eventId = eventId,
        gameEventId = row,
        gameEventType = type,
        startDate = ApiUtils.TimeToString(ServerNow.Utc().AddHours(startHours)),
        endDate = ApiUtils.TimeToString(ServerNow.Utc().AddHours(endHours)),
    };

    /// <summary>
    /// Needs home on screen. Being active only means that the panel is up, so half a second of game
    /// time follows before callers read its rows.
    /// </summary>
    static async Task<EventPanel> OpenTabAsync(ModesSession s)
    {
        s.Click(s.Home.buttons[5]);
        await s.Runner.StepUntilAsync(() => Ui.eventPanel is EventPanel { GameObject.ActiveInHierarchy: true }, 60);
        s.Runner.StepSeconds(0.5f);
        return (EventPanel)Ui.eventPanel!;
    }

    /// <summary>
    /// Throws when the event is not listed or is listed twice, so a lookup is also a check that the
    /// row exists once.
    /// </summary>
    static EventUI Row(EventPanel tab, int eventId) => tab.items.Single(r => r.playerEvent!.eventId == eventId);

    /// <summary>
    /// Goes to home with the given events in the player's record. Called without events it only
    /// returns to home and keeps those already there, with their try counts, which the PvP test
    /// relies on after its battles.
    /// </summary>
    static async Task<ModesSession> HomeWithEventsAsync(ModesSession s, params PlayerEvent[] events)
    {
        await s.HomeWithAsync(p =>
        {
            p.arenaId = 3;
            // Old events with the same ids are dropped first; a duplicate would make the Single in
            // Row throw.
            p.playerEvents.RemoveAll(e => events.Any(n => n.eventId == e.eventId));
            p.playerEvents.AddRange(events);
        });
        return s;
    }

    [Fact]
    public async Task The_tab_lists_the_players_events_newest_first_without_clan_events_or_rows_past_the_table_and_presses_check_in_order()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("list"));
        await s.StartAsync();
        // The ids are given out of order so that sorting shows. Event 8 has to vanish for being a
        // clan event and event 9 for naming row 99, past the end of the table.
        await HomeWithEventsAsync(s, Event(3, 0), Event(7, 1), Event(5, 2), Event(8, 0, GameEventType.Clan), Event(9, 99));
        var tab = await OpenTabAsync(s);
        var mine = new[] { 3, 5, 7, 8, 9 };
        var shown = tab.anchor!.Children.Select(c => c.GetComponent<EventUI>()!.playerEvent!.eventId).ToList();
        // The player may hold other events as well, so the exact list is checked on the planted
        // ids only, while the next check covers the order of the whole list.
        Assert.Equal([7, 5, 3], shown.Where(mine.Contains));
        Assert.Equal(shown.OrderByDescending(id => id), shown);
        Assert.DoesNotContain(105, shown);
        Assert.Matches(@"^\d\d:\d\d:\d\d:\d\d$", Row(tab, 5).timeRemain!.Text);

        // Event 5 has five free tries: the sixth asks a non-VIP to pay; a VIP starts at once; 50 is the cap.
        var row = Row(tab, 5);
        Assert.Equal("0/5", row.battleNumber!.Text);
        // Sets the count on the live record behind the row, so the next press is the sixth try.
        row.playerEvent!.battleNumber = 5;
        s.Click(row.battle!);
        await s.Runner.StepUntilAsync(() => s.Popup<BattleConfirmPopup>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        s.Click(s.Popup<BattleConfirmPopup>()!.closeButton!);
        s.Runner.StepSeconds(1);
        // Closing the confirmation must not use up a try, so the count is still 5.
        Assert.Equal(5, row.playerEvent.battleNumber);
        // At 50 tries even a VIP is turned away, which shows that the cap is tested ahead of the
        // VIP's free pass.
        row.playerEvent.battleNumber = 50;
        s.Game.GetPlayerSeason().isVip = true;
        s.Click(row.battle!);
        await s.Runner.StepUntilAsync(() => s.Popup<NotificationPopup>() is not null, 60);
        Assert.Equal(s.Game.GetDialog(324), s.Popup<NotificationPopup>()!.description!.Text);
        s.Popup<NotificationPopup>()!.Close();
        s.Runner.StepSeconds(1);
        // Back at 5 and still VIP, the same press that asked for payment earlier now goes straight
        // to the battle and counts as try 6.
        row.playerEvent.battleNumber = 5;
        s.Click(row.battle!);
        await s.BattleAsync("Event");
        Assert.Equal(5, s.Game.eventId);
        Assert.Equal(6, s.Game.GetPlayerEvent(5).battleNumber);
        // Starting a battle marks both cached variants of the event's board for reloading, so a
        // later view does not show old scores.
        Assert.True(s.Game.IsLeadBoardReload("Event5True") && s.Game.IsLeadBoardReload("Event5False"));
        // The difference is stored time minus current time: up to 30 seconds old is accepted for
        // the scene load, and up to 1 second ahead.
        Assert.InRange((ApiUtils.StringToTime(s.Game.GetPlayerEvent(5).lastBattle) - ServerNow.Utc()).TotalSeconds, -30, 1);
    }

    [Fact]
    public async Task The_tab_reads_in_the_players_language_and_its_rank_and_rules_buttons_lead_back_to_it()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("rules"));
        await s.StartAsync();
        // In French the tab's title is the game's own word for events, not fixed English.
        KestroManager.instance!.ApplyLanguage(7);
        // Index 7 matches the language applied above. The text is cut at each @, so "A@B@C" has to
        // give the three lines checked further down.
        DataHolder.GameEvent(0).rules[7].Name = "A@B@C";
        await HomeWithEventsAsync(s, Event(3, 0));
        var tab = await OpenTabAsync(s);
        var title = tab.GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == "Title").Text;
        Assert.Equal(s.Game.GetDialog(31), title);
        // Guards the check above, which would also pass if the dialog lookup itself still returned
        // the English word.
        Assert.NotEqual("Events", title);

        // The row's rank button leads to the event's board, whose close brings the tab back.
        s.Click(Row(tab, 3).rankButton!);
        // Waits for the tab to be hidden as well as for the right board, so that its return after
        // the close is a real change.
        await s.Runner.StepUntilAsync(() => s.Popup<RankPanel>() is { leaderBoardType: LeaderBoardType.Event, eventId: 3 } && !tab.GameObject.ActiveSelf, 60);
        s.Runner.StepSeconds(0.6f);
        s.Click(s.Popup<RankPanel>()!.closeButton!);
        await s.Runner.StepUntilAsync(() => tab.GameObject.ActiveInHierarchy && s.Popup<RankPanel>() is null, 60);

        s.Click(Row(tab, 3).ruleButton!);
        await s.Runner.StepUntilAsync(() => s.Popup<EventRulePanel>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        var rules = s.Popup<EventRulePanel>()!;
        Assert.False(tab.GameObject.ActiveSelf);
        Assert.Equal(["A", "B", "C"], rules.lines.Select(l => l.description!.Text));
        s.Click(rules.closeButton!);
        await s.Runner.StepUntilAsync(() => tab.GameObject.ActiveInHierarchy && !rules.IsAlive(), 60);

        // A mode's help is the same popup with one of the help texts; it reopens nothing.
        Ui.OnHelpPanel(403);
        s.Runner.StepSeconds(0.6f);
        var help = s.Popup<EventRulePanel>()!;
        // The expected lines come from splitting the help dialog at the same separator, so the
        // test does not depend on its wording.
        Assert.Equal(s.Game.GetDialog(403).Split('@'), help.lines.Select(l => l.description!.Text));
    }

    [Fact]
    public async Task Each_row_shows_its_events_icon_downloaded_from_the_backend()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("icons"));
        await s.StartAsync();
        // The shipped design data names the pictures; the game fetches them from its backend.
        Assert.Equal("goblin-raid.png", DataHolder.GameEvent(0).iconUrl);
        // The address joins the backend's base URL, the application key and the file name from the
        // design data with "event-" put in front.
        Assert.Equal(_backend.BaseUrl + "/builds/" + KestroEngine.instance!.ApplicationKey + "/event-goblin-raid.png",
            AssetManager.EventIconAddress(DataHolder.GameEvent(0).iconUrl));
        // Event 3 uses table row 0 and event 4 uses row 6, so two different pictures have to
        // arrive in the right rows.
        await HomeWithEventsAsync(s, Event(3, 0), Event(4, 6));
        var tab = await OpenTabAsync(s);
        foreach (var (eventId, file) in new[] { (3, "goblin-raid"), (4, "arena-duel") })
        {
            var icon = Row(tab, eventId).eventIcon!;
            var shipped = StbImageSharp.ImageResult.FromMemory(
                File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "Resources", "Icon", "Events", file + ".png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // This wait is the assertion: it times out unless the sprite takes on the shipped
            // file's width and height. Only the size is compared, not the pixels.
            await s.Runner.StepUntilAsync(() => icon.Sprite is { } sprite && (int)sprite.Rect.Width == shipped.Width && (int)sprite.Rect.Height == shipped.Height, 120);
        }
    }

    [Fact]
    public async Task A_row_filled_before_its_start_can_battle_once_filled_again_after_it()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("start"));
        await s.StartAsync();
        // Starts in one hour, so the row is first filled while the event is still closed.
        await HomeWithEventsAsync(s, Event(3, 0, startHours: 1));
        var tab = await OpenTabAsync(s);
        var row = Row(tab, 3);
        Assert.False(row.battle!.Interactable);
        Assert.StartsWith(s.Game.GetDialog(174) + " ", row.timeRemain!.Text, StringComparison.Ordinal);

        // The server clock passes the start; the text follows at once, the button at the next fill.
        _backend.Clock.Offset += TimeSpan.FromHours(2);
        // The session's server time has to move with the backend's clock. Two hours on, the event
        // that was to start in one hour has been open for one.
        s.ServerAt(ServerNow.Utc().AddHours(2));
        s.Runner.StepSeconds(1.2f);
        Assert.Matches(@"^\d\d:\d\d:\d\d:\d\d$", row.timeRemain.Text);
        // The running text has already changed to the time left, but the button state is set only
        // when the row is filled.
        Assert.False(row.battle.Interactable);
        tab.Close();
        await OpenTabAsync(s);
        // These checks read the row object held since the first opening, so they also require that
        // reopening the tab refills that same row.
        Assert.True(row.battle.Interactable);
        Assert.True(row.isAvailable);
    }

    /// <summary>
    /// Writes the score into the store without a client request. The board key is built from the
    /// event id, such as "EventObject_22", and the time comes from the backend's clock, so it
    /// follows any offset set there.
    /// </summary>
    async Task OnBoardAsync(string userId, int eventId, int score)
    {
        var id = long.Parse(userId, CultureInfo.InvariantCulture);
        await _backend.Store.WriteAsync((c, tx) =>
            LeaderboardStore.Write(c, tx, id, new LeaderboardStore.Keys("EventObject_" + eventId.ToString(CultureInfo.InvariantCulture), "0", eventId, 0, 0),
                score, add: false, _backend.Clock.UtcNow));
    }

    /// <summary>
    /// Creates the account through a device login on the backend and returns its id as text, the
    /// form OnBoardAsync parses. No game session is started for this player.
    /// </summary>
    async Task<string> OtherAsync(string subject)
    {
        var (user, _) = await _backend.Services.GetRequiredService<AccountStore>()
            .LoginAsync(LoginProvider.Device, subject, "device-" + subject, "1.0", "", "");
        return user.id;
    }

    [Fact]
    public async Task A_pvp_event_draws_its_opponent_from_the_event_board_and_without_the_backend_counts_no_try()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("pvp"));
        await s.StartAsync();
        var me = KestroEngine.CurrentUserId();

        // Alone on the board: the battle starts with no opponent.
        await HomeWithEventsAsync(s, Event(21, 6), Event(22, 6), Event(23, 5));
        await OnBoardAsync(me, 21, 5);
        var tab = await OpenTabAsync(s);
        // Scenes keeps a history, so the wait below skips what was loaded before the press.
        // Without this the second battle would be satisfied at once by the first one's "Event"
        // entry.
        var loads = s.Session.Scenes.Count;
        s.Click(Row(tab, 21).battle!);
        await s.Runner.StepUntilAsync(() => s.Session.Scenes.Skip(loads).Contains("Event"), 120);
        // The player's own entry must not be drawn as the opponent, and an empty board still lets
        // the battle start and count.
        Assert.Equal("", s.Game.opponent.userId);
        Assert.Equal(1, s.Game.GetPlayerEvent(21).battleNumber);

        // With two others on it the opponent is one of them.
        var u2 = await OtherAsync("u2");
        var u3 = await OtherAsync("u3");
        // The player stands at 5 between the others at 7 and 3. Either may be drawn, so the check
        // accepts both but not the player.
        await OnBoardAsync(me, 22, 5);
        await OnBoardAsync(u2, 22, 7);
        await OnBoardAsync(u3, 22, 3);
        // The awaits above ran backend work outside the game's stepping, so the runtime is made
        // current again before game objects are used.
        s.Runner.Runtime.MakeCurrent();
        await HomeWithEventsAsync(s);
        tab = await OpenTabAsync(s);
        loads = s.Session.Scenes.Count;
        s.Click(Row(tab, 22).battle!);
        await s.Runner.StepUntilAsync(() => s.Session.Scenes.Skip(loads).Contains("Event"), 120);
        Assert.Contains(s.Game.opponent.userId, new[] { u2, u3 });
        Assert.Equal(1, s.Game.GetPlayerEvent(22).battleNumber);
        Assert.Equal(22, s.Game.eventId);

        // The backend gone: the board cannot be read (282, no try counted), and a shared boss's state cannot be
        // fetched, so that event's button stays off.
        await HomeWithEventsAsync(s);
        tab = await OpenTabAsync(s);
        // Shows that the shared boss's button does come on while the backend answers, so its
        // staying off later is due to the lost connection.
        await s.Runner.StepUntilAsync(() => Row(tab, 23).battle!.Interactable, 60);
        tab.Close();
        // Read before the host is disposed, because its port number is needed afterwards to hold
        // that port during the block below.
        var url = _backend.BaseUrl;
        await _backend.DisposeAsync();
        await using (new HeldPort(new Uri(url).Port))
        {
            s.Runner.Runtime.MakeCurrent();
            tab = await OpenTabAsync(s);
            var shared = Row(tab, 23);
            // Waits for the failed fetch to finish; before that the button could be off merely
            // because the row is still loading.
            await s.Runner.StepUntilAsync(() => shared.loadingPanel is { ActiveSelf: false }, 120);
            Assert.False(shared.battle!.Interactable);
            Assert.True(shared.eventEnded);

            var row = Row(tab, 22);
            s.Click(row.battle!);
            await s.Runner.StepUntilAsync(() => Ui.messagePopup.IsAlive(), 120);
            Assert.Equal(s.Game.GetDialog(282), Ui.messagePopup!.GetComponentInChildren<Label>()!.Text);
            // The count is still the 1 left by the earlier battle, so the failed board read added
            // nothing, and the scene has not left home.
            Assert.Equal(1, s.Game.GetPlayerEvent(22).battleNumber);
            Assert.Equal("Home", s.Session.Scene);
        }
    }
}
