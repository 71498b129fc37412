/*
 * Opens the clan tab from home and checks what it shows for the player's level, his saved tab, the
 * backend's answers and his language. Each test starts its own players, reaches the panel through
 * OpenClanTab and steps the games until a loading cover falls or a message appears. MakeClanAsync,
 * Rows, Drag, Texts and CloseMessageAsync set up or read the state between those steps.
 * OpenClanTab and MakeClanAsync also serve ClanMemberProfileTests, so a change to them reaches
 * both classes.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using Kestro.Models.Game;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// The clan tab of shipped games, opened by a tap on home's Clans button, against one backend on loopback: its two
/// faces, the saved tab, the clan lists and the search.
/// </summary>
public sealed class ClanPanelTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a fresh instance of the
    /// class.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("clanpanel");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// Returns as soon as the panel exists and does not wait for its lists. Callers that need the
    /// clans wait for the loading cover to go.
    /// </summary>
    internal static ClanPanel OpenClanTab(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        // The bottom bar is drawn for the player's level, as home does when it starts.
        HomeUI.instance!.CheckButtons();
        s.Click(HomeUI.instance.buttons[7].GameObject);
        return Assert.IsType<ClanPanel>(UIManager.instance!.clanPanel);
    }

    /// <summary>
    /// Steps the players until the backend hands back the created clan. No failure callback is
    /// given, so a refused creation shows up as a wait that gets no clan. The required level of 5
    /// lies below the 9 and 10 used by the tests, so their players may join.
    /// </summary>
    internal static async Task<Clan> MakeClanAsync(ClanPlayers players, FirstSession owner, string name, ClanJoinType joinType = ClanJoinType.Open)
    {
        Clan? clan = null;
        ClanPlayers.In(owner, () => KestroEngine.instance!.AddGameClan(new Clan { clan_name = name, join_type = joinType, required_member_level = 5 },
            c => clan = c, null, null));
        await players.StepUntilAsync(() => clan is not null);
        return clan!;
    }

    /// <summary>
    /// Keeps child order and includes hidden rows, so index 14 is the last of fifteen. Callers that
    /// want just the visible clans filter on ActiveSelf.
    /// </summary>
    internal static List<ClanListItemUI> Rows(Transform anchor) =>
        [.. Enumerable.Range(0, anchor.ChildCount).Select(i => anchor.GetChild(i).GameObject.GetComponent<ClanListItemUI>()!)];

    [Fact]
    public async Task Without_a_clan_the_tab_shows_the_recommended_clans_and_a_saved_create_tab_waits_for_level_ten()
    {
        // Level 9 is one short of what the create tab asks. The second player founds the clan, so
        // the first stays without one.
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        await MakeClanAsync(players, b, "Wolves");
        // The saved tab must be in the device's store before the panel opens, because the panel
        // picks its tab on opening.
        ClanPlayers.In(a, () => DeviceServices.For(a.Runner.Runtime).Store!.SetInt(ClanPanel.TabKey, 1));

        var panel = OpenClanTab(a);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => panel.loadingJoinPanel!.ActiveSelf) == false);
        ClanPlayers.In(a, () =>
        {
            Assert.Equal(0, panel.currentTabId);
            Assert.True(panel.tabPanels[0].ActiveSelf);
            Assert.All(panel.tabPanels.Skip(1), p => Assert.False(p.ActiveSelf));
            // The list keeps fifteen rows whatever the number of clans, so the one clan is found
            // by filtering out the inactive rows.
            var shown = Rows(panel.clanListAnchor!).Where(r => r.GameObject.ActiveSelf).ToList();
            var row = Assert.Single(shown);
            Assert.Equal("Wolves", row.clanMatchUI!.clanName!.Text);
            Assert.Equal(15, panel.clanListAnchor!.ChildCount);
            // The saved tab is not rewritten by the level rule.
            Assert.Equal(1, ClanPanel.SavedTab());
            Assert.Equal(GameManager.instance!.GetDialog(317), panel.lableTabs[0].Text);
        });
    }

    [Fact]
    public async Task A_saved_create_tab_stays_for_a_player_of_level_ten()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 10);
        var a = players.Sessions[0];
        ClanPlayers.In(a, () => DeviceServices.For(a.Runner.Runtime).Store!.SetInt(ClanPanel.TabKey, 1));
        var panel = OpenClanTab(a);
        // Checked without a single step after the tap: the tab is chosen on opening and does not
        // wait for the backend.
        Assert.Equal(1, panel.currentTabId);
        Assert.True(panel.tabPanels[1].ActiveSelf);
        Assert.True(panel.tabSelections[1].Interactable);
        Assert.False(panel.lockObject!.ActiveSelf);
    }

    [Fact]
    public async Task A_hundred_searched_clans_scroll_through_fifteen_rows_and_the_level_filter_and_a_silent_server_behave()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var a = players.Sessions[0];
        var panel = OpenClanTab(a);
        // No clan on the backend yet: the recommended list says so first.
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance!.messagePopup.IsAlive() && !panel.loadingJoinPanel!.ActiveSelf));
        // This message has to be gone, or the later wait for the search's message would be met at
        // once by the old popup.
        await CloseMessageAsync(players, a);
        a.Click(panel.tabSelections[2].GameObject);
        Assert.True(panel.tabPanels[2].ActiveSelf);
        // A tap on a tab does save it, unlike the fallback for a low level.
        Assert.Equal(2, ClanPanel.SavedTab());

        // The filter from none to 7: the search sends 7 and the filter reads 8.
        Assert.Equal("None", panel.searchClanRequireTypeText!.Text);
        Assert.False(panel.leftRequiredSearch!.Interactable);
        for (var i = 0; i < 3; i++)
            a.Click(panel.rightRequiredSearch!.GameObject);
        Assert.Equal("8", panel.searchClanRequireTypeText.Text);
        // Resets the record, so the single SearchClanByName found below belongs to this click.
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        a.Click(panel.searchButton!.GameObject);
        await players.StepUntilAsync(async () => await ServerRequests.CountAsync(_backend.BaseUrl, "SearchClanByName") == 1);
        var sent = Assert.Single(await ServerRequests.OperationsAsync(_backend.BaseUrl, "SearchClanByName"));
        Assert.Contains("UserLevel=7", sent.args, StringComparison.Ordinal);
        Assert.Contains("Limit=100", sent.args, StringComparison.Ordinal);
        // No clan matches: the message, and the cover goes.
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance!.messagePopup.IsAlive() && !panel.loadingSearchPanel!.ActiveSelf));
        a.Runner.Runtime.MakeCurrent();
        Assert.Equal(GameManager.instance!.GetDialog(ClanPanel.NoClansDialog), UIManager.instance!.messagePopup!.description!.Text);
        Assert.False(panel.loadingSearchPanel!.ActiveSelf);
        await CloseMessageAsync(players, a);

        // A hundred clans come back: fifteen rows show a window of them that follows the scrolling.
        a.Runner.Runtime.MakeCurrent();
        // The hundred clans are put straight into the manager, so the scrolling is tested without
        // creating them on the backend. ReloadSearchingClans then draws from that list.
        ClanManager.instance!.searchingClans = [.. Enumerable.Range(0, 100).Select(i => new Clan { id = "c" + i, clan_name = "Clan " + i, level = 1, number_of_members = 1 })];
        panel.ReloadSearchingClans();
        var rows = panel.clanSearchAnchor!;
        Assert.Equal(15, rows.ChildCount);
        // At the top the window covers clans 0 to 14, so the last row shows Clan 14.
        Assert.Equal("Clan 14", Rows(rows)[14].clanMatchUI!.clanName!.Text);
        var list = panel.searchClanListScrollRect!;
        var middle = a.Runner.Runtime.HitTester!.PointOf(list.GameObject)!.Value;
        // With 100 clans and 15 rows the last window starts at 100 - 15 = 85. Position 0 is the
        // bottom of the list, and both conditions must hold before the dragging stops. The cap of
        // 400 drags ends the loop if the list gets stuck.
        for (var drag = 0; drag < 400 && !(panel.indexSearch == 85 && list.VerticalNormalizedPosition < 0.01f); drag++)
            Drag(a, middle, -260);
        // The loop may also have ended at its cap, so the index is asserted again. The window is
        // now clans 85 to 99.
        Assert.Equal(85, panel.indexSearch);
        Assert.Equal("Clan 99", Rows(rows)[14].clanMatchUI!.clanName!.Text);
        Assert.Equal("Clan 85", Rows(rows)[0].clanMatchUI!.clanName!.Text);
        Assert.Equal(15, rows.ChildCount);
        for (var drag = 0; drag < 400 && !(panel.indexSearch == 0 && list.VerticalNormalizedPosition > 0.99f); drag++)
            Drag(a, middle, 260);
        Assert.Equal(0, panel.indexSearch);
        // Back at the top, the padding above the rows must have returned to its base value, or the
        // first row would sit too low.
        Assert.Equal(ClanPanel.BasePadding, panel.searchClanListVerticalLayoutGroup!.Padding.Top);
        Assert.Equal("Clan 0", Rows(rows)[0].clanMatchUI!.clanName!.Text);

        // A server that takes the search and never answers: the message, and the cover goes.
        using var silent = new LoopbackTestServer { Silent = true };
        var engine = KestroEngine.instance!;
        // Keeps the real address, which is put back once the message has appeared, before the
        // silent server is disposed at the end of the test.
        var api = engine.ApiUrl;
        engine.ApiUrl = silent.BaseUrl;
        // A short timeout makes the engine give up soon on a server that does not answer.
        engine.TimeOut = 1;
        a.Click(panel.searchButton.GameObject);
        // The cover must be up right after the click, otherwise its absence at the end would prove
        // nothing.
        Assert.True(panel.loadingSearchPanel.ActiveSelf);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance!.messagePopup.IsAlive()), 120);
        engine.ApiUrl = api;
        a.Runner.Runtime.MakeCurrent();
        Assert.Equal(GameManager.instance.GetDialog(ClanPanel.ConnectionFailedDialog), UIManager.instance.messagePopup!.description!.Text);
        Assert.False(panel.loadingSearchPanel.ActiveSelf);
    }

    /// <summary>The message popup closed, once it lets itself be.</summary>
    internal static Task CloseMessageAsync(ClanPlayers players, FirstSession s) =>
        players.StepUntilAsync(() => ClanPlayers.In(s, () =>
        {
            // Runs again at each check, because the popup may refuse an early Close. With no popup
            // open the wait ends at the first check.
            UIManager.instance!.messagePopup.OrNull()?.Close();
            return !UIManager.instance.messagePopup.IsAlive();
        }));

    /// <summary>A drag of the list by <paramref name="by"/> pixels (negative: towards the top of the screen), let go at speed.</summary>
    static void Drag(FirstSession s, System.Numerics.Vector2 from, float by)
    {
        s.Runner.PointerDown(from);
        s.Runner.Step();
        // Spreads the move over six steps, so the list sees a moving pointer and not a jump: for
        // -260 the pointer travels about 43 pixels a step.
        for (var i = 1; i <= 6; i++)
        {
            s.Runner.PointerMove(from + new System.Numerics.Vector2(0, by * i / 6));
            s.Runner.Step();
        }
        s.Runner.PointerUp(from + new System.Numerics.Vector2(0, by));
        // Lets the list run on after the release before the caller reads its position.
        s.Runner.Step(12);
    }

    /// <summary>Words the clan screens once drew in English whatever the language.</summary>
    static readonly string[] EnglishWords = ["Join", "Leave", "Cancel", "Report", "Name", "Description", "Nation", "Badge", "Join type",
        "Cards donated", "Bosses defeated", "Id", "Mail"];

    /// <summary>
    /// Takes just the labels that are active together with all their parents, so words on hidden
    /// tabs do not count.
    /// </summary>
    static List<string> Texts(UIPanel panel) => [.. panel.GetComponentsInChildren<BattleKit.Platform.UI.Label>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text)];

    [Fact]
    public async Task A_Vietnamese_player_reads_the_create_form_and_another_clans_popup_in_Vietnamese()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 10);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var clan = await MakeClanAsync(players, b, "Wolves");
        // The language is applied before the tab opens, so the panel is drawn in it from the
        // start.
        ClanPlayers.In(a, () => KestroManager.instance!.ApplyLanguage(1));

        var panel = OpenClanTab(a);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => panel.loadingJoinPanel!.ActiveSelf) == false);
        a.Runner.Runtime.MakeCurrent();
        a.Click(panel.tabSelections[1].GameObject);
        await players.StepForAsync(5);
        var form = ClanPlayers.In(a, () => Texts(panel));
        // Intersect compares whole strings, so a longer text that merely contains "Join" is not
        // caught.
        Assert.Empty(form.Intersect(EnglishWords));
        // Assert.Subset takes the larger set first: each Vietnamese word listed must be on the
        // form, and the form may hold other texts too.
        Assert.Subset(form.ToHashSet(), new HashSet<string> { "Tên", "Mô tả", "Quốc gia", "Huy hiệu", "Kiểu gia nhập" });

        ClanPlayers.In(a, () => UIManager.instance!.OnClanInfoPanel(clan.id));
        var info = ClanPlayers.In(a, () => (ClanInfoPanel)UIManager.instance!.clanInfoPanel!);
        // The popup opens with just an id and loads the clan itself, so its labels are read once
        // the clan is there and the cover is down.
        await players.StepUntilAsync(() => info.clan is not null && !info.loadingPanel!.ActiveSelf);
        await players.StepForAsync(20);
        var popup = ClanPlayers.In(a, () => Texts(info));
        Assert.Empty(popup.Intersect(EnglishWords));
        // The comparison is case-sensitive: "ID" is expected here, while "Id" is among the English
        // words that must not appear.
        Assert.Subset(popup.ToHashSet(), new HashSet<string> { "Gia nhập", "Báo cáo", "Kiểu gia nhập", "Quốc gia", "Thẻ đã tặng", "Trùm đã hạ", "ID" });
    }
}
