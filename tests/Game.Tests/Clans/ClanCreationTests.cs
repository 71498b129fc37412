/*
 * Makes clans through the create form of live game sessions and checks the coins, the form and
 * what the backend stored. InitializeAsync starts a backend for each test and DisposeAsync ends
 * it. Both tests set the coins with SetCoins, then fill the form with TypeNameAsync; CloseClanTab
 * must come between two fillings so that the form loads again. The first test follows one creation
 * through to a second member joining, and the second sends the request to a name clash, a silent
 * server and an incomplete answer. Game singletons are static, so a session is made current before
 * they are read.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using Kestro.Models;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// A clan made through the create tab of shipped games on one backend on loopback: the coins, the name rules, the
/// badge picker, what the backend and the chat tree hold, and a name already taken or a server that never answers.
/// </summary>
public sealed class ClanCreationTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, hence the null! start values.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("clancreate");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// Saves after changing the coins, so the saved record agrees with the one in memory when the
    /// form checks or charges it.
    /// </summary>
    static void SetCoins(FirstSession s, int coins) => ClanPlayers.In(s, () =>
    {
        GameManager.instance!.myPlayer.coin = coins;
        GameManager.instance.SavePlayer();
    });

    /// <summary>The create tab opened afresh (a reload loads the form again) with <paramref name="name"/> typed into its name.</summary>
    internal static async Task<ClanEditInfoPanel> TypeNameAsync(ClanPlayers players, FirstSession s, string name)
    {
        // Tab 1 is the create tab. The panel should be closed when this is called, because an open
        // form keeps its earlier state.
        var panel = ClanPanelTests.OpenClanTab(s);
        if (panel.currentTabId != 1)
            s.Click(panel.tabSelections[1].GameObject);
        var form = panel.createClanPanel!;
        s.Click(form.inputEditClanName!.GameObject);
        s.Runner.TypeText(name);
        // Enter ends the edit, and the steps after it let the form take the name and set its
        // create button before the caller looks.
        s.Runner.PressKey(Key.Enter);
        await players.StepForAsync(3);
        // Stepping runs the other sessions too, so this one is made current again before the
        // caller reads its statics.
        s.Runner.Runtime.MakeCurrent();
        return form;
    }

    /// <summary>
    /// Makes the session current first, since UIManager.instance answers for the current one.
    /// </summary>
    internal static void CloseClanTab(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        s.Click(((ClanPanel)UIManager.instance!.clanPanel!).closeButton!.GameObject);
    }

    /// <summary>
    /// Tries the form one coin short, then with a name of dots, then with both right, and follows
    /// the clan made by the last.
    /// </summary>
    [Fact]
    public async Task Fifty_thousand_coins_and_a_plain_name_make_the_clan_with_the_chosen_badge_and_one_unseen_creation_line()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);

        // One coin under the price of 50,000: the name is accepted, yet the button stays off.
        SetCoins(a, 49_999);
        var form = await TypeNameAsync(players, a, "Wolves");
        Assert.Equal("Wolves", form.currentClan.clan_name);
        Assert.False(form.createClanButton!.Interactable);
        CloseClanTab(a);
        SetCoins(a, 50_000);
        // The coins now suffice, so the dots in the name are what keeps the button off.
        form = await TypeNameAsync(players, a, "Wol...");
        Assert.False(form.createClanButton!.Interactable);
        CloseClanTab(a);
        form = await TypeNameAsync(players, a, "Wolves");
        Assert.True(form.createClanButton!.Interactable);

        // The badge: another owned avatar and the fifth frame; the grid marks the avatar the badge now shows.
        ClanPlayers.In(a, () => GameManager.instance!.myPlayer.avatarIds.AddRange([1, 2, 3]));
        a.Click(form.editAvatarButton!.GameObject);
        var picker = Assert.IsType<ClanCreateAvatarPanel>(ClanPlayers.In(a, () => UIManager.instance!.clanCreateAvatarPanel));
        // Gives the picker time to build its tiles before one is looked up by id.
        await players.StepForAsync(20);
        a.Runner.Runtime.MakeCurrent();
        var tile = picker.avatarPanel!.items.First(t => t.id == 2);
        a.Click(tile.GameObject);
        // Index 4 is the fifth frame, and the same 4 is expected as frameId in the stored badge.
        a.Click(picker.frameButtons[4].GameObject);
        Assert.Equal([2], picker.avatarPanel.items.Where(t => t.useIcon!.ActiveSelf).Select(t => t.id));
        Assert.True(picker.checkeds[4].ActiveSelf);
        // Choosing a frame must clear the earlier mark, not add a second one.
        Assert.Single(picker.checkeds, c => c.ActiveSelf);
        a.Click(picker.confirmButton!.GameObject);

        a.Click(form.createClanButton.GameObject);
        var manager = ClanPlayers.In(a, () => ClanManager.instance!);
        // Creation ends in several steps: the clan, its chat, the history read and the member
        // list. The checks below need them all.
        await players.StepUntilAsync(() => manager.HaveClan() && manager.HaveGroupChat() && manager.isGetMessage && manager.clanMembersList.Count == 1);
        var id = manager.playerClan.id;
        // The price takes the whole purse: 50,000 - 50,000 = 0.
        Assert.Equal(0, ClanPlayers.In(a, () => GameManager.instance!.myPlayer.coin));
        Assert.Equal(id, ClanPlayers.In(a, () => GameManager.instance!.myPlayer.playerClan.clanID));
        Assert.False(form.loading!.ActiveSelf);

        // What the backend holds, as another player reads it.
        Clan? stored = null;
        // Read through the other player's session, so the result comes from the backend and not
        // from what the maker's game holds.
        ClanPlayers.In(b, () => KestroEngine.instance!.GetClanInfo(id, true, c => stored = c, null, null));
        await players.StepUntilAsync(() => stored is not null);
        Assert.Equal("Wolves", stored!.clan_name);
        Assert.Equal(1, stored.level);
        Assert.Equal("owner", Assert.Single(stored.clan_members).role);
        // avatar_details is JSON holding the badge and the location. Its name, description and
        // level stay empty or 0, as the clan's own fields carry the name and level.
        var badge = BaseModel.CreateFromJSON<PlayerClanInfo>(stored.avatar_details)!;
        Assert.Equal((4, 2, "", "", 0, "English"), (badge.frameId, badge.avatarId, badge.clanName, badge.clanDescription, badge.level, badge.clanLocation));

        // The tree holds the creation line, which no one shows; a second member writes none.
        Assert.Single(manager.fBMessages.Values, m => m.Type == FBMessageType.System);
        Assert.Equal("Clan created: Wolves", manager.fBMessages.Values.Single(m => m.Type == FBMessageType.System).Message);
        Assert.DoesNotContain(manager.clanChatDatas, l => l.message.StartsWith("Clan created", StringComparison.Ordinal));
        ClanMember? joined = null;
        ClanPlayers.In(b, () => KestroEngine.instance!.SendJoinClanRequest(id, "Participant", m => joined = m, null, null));
        await players.StepUntilAsync(() => joined is not null);
        var mb = ClanPlayers.In(b, () => ClanManager.instance!);
        // The second member loads the same chat. A client that wrote a creation line on loading
        // would make the System count 2.
        ClanPlayers.In(b, () => mb.SetClan(stored));
        await players.StepUntilAsync(() => mb.HaveGroupChat() && mb.isGetMessage);
        Assert.Single(mb.fBMessages.Values, m => m.Type == FBMessageType.System);
        Assert.DoesNotContain(mb.clanChatDatas, l => l.message.StartsWith("Clan created", StringComparison.Ordinal));
    }

    /// <summary>
    /// One form goes through three bad endings. The coins are taken on the click, so what matters
    /// is whether each ending gives them back: a clash and a time-out do, an answer without a clan
    /// id does not.
    /// </summary>
    [Fact]
    public async Task A_name_in_use_or_a_server_that_never_answers_gives_the_coins_back_and_an_answer_naming_no_clan_keeps_them_with_282()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        await ClanPanelTests.MakeClanAsync(players, b, "Wolves");

        SetCoins(a, 50_000);
        var form = await TypeNameAsync(players, a, "Wolves");
        a.Click(form.createClanButton!.GameObject);
        // Read straight after the click, before any step, so the charge is seen to come ahead of
        // the answer.
        Assert.Equal(0, ClanPlayers.In(a, () => GameManager.instance!.myPlayer.coin));
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance!.messagePopup.IsAlive()));
        a.Runner.Runtime.MakeCurrent();
        Assert.Equal(GameManager.instance!.GetDialog(ClanEditInfoPanel.NameUsedDialog), UIManager.instance!.messagePopup!.description!.Text);
        Assert.Equal(50_000, GameManager.instance.myPlayer.coin);
        Assert.False(form.loading!.ActiveSelf);
        Assert.False(ClanManager.instance!.HaveClan());
        // The old message must be gone, or the next wait for a message would end at once on this
        // one.
        await ClanPanelTests.CloseMessageAsync(players, a);

        // A listener that takes the request and never answers: the time-out gives the coins back.
        using var silent = new LoopbackTestServer { Silent = true };
        var engine = ClanPlayers.In(a, () => KestroEngine.instance!);
        var api = engine.ApiUrl;
        engine.ApiUrl = silent.BaseUrl;
        // Shortens the wait for the silent server; it stays at 1 for the rest of the test.
        engine.TimeOut = 1;
        // Sets the name on the form's clan directly, as the form is still open from the first
        // attempt. Lions is not taken, so a clash cannot be the cause of the failure.
        form.currentClan.clan_name = "Lions";
        a.Runner.Runtime.MakeCurrent();
        a.Click(form.createClanButton.GameObject);
        Assert.True(form.loading.ActiveSelf);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance!.messagePopup.IsAlive()), 120);
        engine.ApiUrl = api;
        a.Runner.Runtime.MakeCurrent();
        // Exactly one request means the time-out was not followed by a retry.
        Assert.Equal(1, silent.Requests);
        Assert.Equal(GameManager.instance!.GetDialog(ClanEditInfoPanel.ConnectionFailedDialog), UIManager.instance!.messagePopup!.description!.Text);
        Assert.Equal(50_000, GameManager.instance.myPlayer.coin);
        Assert.False(form.loading.ActiveSelf);
        await ClanPanelTests.CloseMessageAsync(players, a);

        // A success that names no clan: the overlay goes, 282 shows, and the coins stay taken (the backend may
        // have made the clan).
        using var nameless = new LoopbackTestServer
        {
            Body = "{\"status\":0,\"data\":{\"Clan\":{\"clan_name\":\"Lions\"}},\"timestamp\":\"" + KestroApi.ApiUtils.TimeToString(_backend.Clock.UtcNow) + "\"}",
        };
        // The answer has status 0 and a clan name but no clan id. Its timestamp comes from the
        // backend's clock, in line with the server time the game already has.
        engine.ApiUrl = nameless.BaseUrl;
        a.Runner.Runtime.MakeCurrent();
        a.Click(form.createClanButton.GameObject);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance!.messagePopup.IsAlive()), 120);
        engine.ApiUrl = api;
        a.Runner.Runtime.MakeCurrent();
        Assert.Equal(GameManager.instance!.GetDialog(ClanEditInfoPanel.ConnectionFailedDialog), UIManager.instance!.messagePopup!.description!.Text);
        // The same dialog as for the time-out, but 0 coins here against 50,000 there.
        Assert.Equal(0, GameManager.instance.myPlayer.coin);
        Assert.False(form.loading.ActiveSelf);
        Assert.False(ClanManager.instance!.HaveClan());
    }
}
