using BattleKit.Backend.Hosting;
using BattleKit.Platform;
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

    internal static ClanPanel OpenClanTab(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        // The bottom bar is drawn for the player's level, as home does when it starts.
        HomeUI.instance!.CheckButtons();
        s.Click(HomeUI.instance.buttons[7].GameObject);
        return Assert.IsType<ClanPanel>(UIManager.instance!.clanPanel);
    }

    internal static async Task<Clan> MakeClanAsync(ClanPlayers players, FirstSession owner, string name, ClanJoinType joinType = ClanJoinType.Open)
    {
        Clan? clan = null;
        ClanPlayers.In(owner, () => KestroEngine.instance!.AddGameClan(new Clan { clan_name = name, join_type = joinType, required_member_level = 5 },
            c => clan = c, null, null));
        await players.StepUntilAsync(() => clan is not null);
        return clan!;
    }

    internal static List<ClanListItemUI> Rows(Transform anchor) =>
        [.. Enumerable.Range(0, anchor.ChildCount).Select(i => anchor.GetChild(i).GameObject.GetComponent<ClanListItemUI>()!)];

    [Fact]
    public async Task Without_a_clan_the_tab_shows_the_recommended_clans_and_a_saved_create_tab_waits_for_level_ten()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        await MakeClanAsync(players, b, "Wolves");
        ClanPlayers.In(a, () => DeviceServices.For(a.Runner.Runtime).Store!.SetInt(ClanPanel.TabKey, 1));

        var panel = OpenClanTab(a);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => panel.loadingJoinPanel!.ActiveSelf) == false);
        ClanPlayers.In(a, () =>
        {
            Assert.Equal(0, panel.currentTabId);
            Assert.True(panel.tabPanels[0].ActiveSelf);
            Assert.All(panel.tabPanels.Skip(1), p => Assert.False(p.ActiveSelf));
            var shown = Rows(panel.clanListAnchor!).Where(r => r.GameObject.ActiveSelf).ToList();
            var row = Assert.Single(shown);
            Assert.Equal("Wolves", row.clanMatchUI!.clanName!.Text);
            Assert.Equal(15, panel.clanListAnchor!.ChildCount);
            // The saved tab is not rewritten by the level rule.
            Assert.Equal(1, ClanPanel.SavedTab());
            Assert.Equal(GameManager.instance!.GetDialog(317), panel.lableTabs[0].Text);
        });
    }
}
