using BattleKit.Backend.Hosting;
using BattleKit.Tests.Sdk;
using Kestro.Models.Game;
using Kestro.Models.Users;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// The clan details popup of a shipped game, opened on a clan of the backend on loopback: its member rows by rank
/// and its statistics for clans of the levels at the ends of the table.
/// </summary>
public sealed class ClanInfoPanelTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("claninfo");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    static ClanMember Member(string id, string role, int points, ClanMemberStatus status = ClanMemberStatus.Approved) => new()
    {
        user_id = id,
        role = role,
        total_contribution_point = points,
        status = status,
        player_info = new UserData { attr_value = new PlayerInfo { userId = id, fullname = "P" + id }.ToJson() },
    };

    [Fact]
    public async Task Members_rank_owner_coleader_then_by_points_numbered_without_the_pending_one_and_the_level_bar_reads_the_table()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var clan = await ClanPanelTests.MakeClanAsync(players, b, "Wolves");
        ClanPlayers.In(a, () => UIManager.instance!.OnClanInfoPanel(clan.id));
        var panel = ClanPlayers.In(a, () => (ClanInfoPanel)UIManager.instance!.clanInfoPanel!);
        await players.StepUntilAsync(() => panel.clan is not null && !panel.loadingPanel!.ActiveSelf);
        a.Runner.Runtime.MakeCurrent();
        Assert.Equal("Wolves", panel.clanMatchUI!.clanName!.Text);
        Assert.Equal("1/6", panel.clanInfoData!.member!.Text);
        Assert.True(panel.applyButton!.Interactable);

        panel.LoadClanMember([
            Member("901", "Participant", 9_999),
            Member("902", "owner", 10),
            Member("903", "Participant", 20_000),
            Member("904", "Participant", 5, ClanMemberStatus.JoinPending),
            Member("905", "Coleader", 50_000),
        ]);
        var shown = Enumerable.Range(0, panel.anchor!.ChildCount).Select(i => panel.anchor.GetChild(i).GameObject.GetComponent<ClanMemberListItemtUI>()!)
            .Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.Equal(["902", "905", "903", "901"], shown.Select(r => r.clanMember!.user_id));
        Assert.Equal(["1", "2", "3", "4"], shown.Select(r => r.indexTag!.Text));
        Assert.Equal([GameManager.instance!.GetDialog(379), GameManager.instance.GetDialog(380), GameManager.instance.GetDialog(381)],
            shown.Take(3).Select(r => r.titleMember!.Text));
        Assert.False(panel.clanMemberListItemtUIs.Single(r => r.clanMember!.user_id == "904").GameObject.ActiveSelf);
        // A second list keeps the rows of the members still in it and drops the others.
        var kept = panel.clanMemberListItemtUIs.Single(r => r.clanMember!.user_id == "903");
        panel.LoadClanMember([Member("903", "Participant", 20_000), Member("902", "owner", 10)]);
        Assert.Equal(2, panel.clanMemberListItemtUIs.Count);
        Assert.Same(kept, panel.clanMemberListItemtUIs[1]);
        // A Coleader outranks a Participant with more points: 10 000 on top of his own.
        panel.LoadClanMember([Member("901", "Participant", 9_999), Member("905", "Coleader", 5), Member("902", "owner", 10)]);
        Assert.Equal(["902", "905", "901"], panel.clanMemberListItemtUIs.Select(r => r.clanMember!.user_id));

        // Level bars: into the level over its span; the top level full; a clan stored at level 0 reads as level 1.
        var stats = panel.clanInfoData;
        (int Level, int Xp, string Text, float Fill)[] cases =
        [
            (3, 1_200, "500/1000", 0.5f),
            (13, 1_687_700, "1687700/1687700", 1f),
            (0, 100, "100/200", 0.5f),
            (1, 0, "0/200", 0f),
        ];
        foreach (var (level, xp, text, fill) in cases)
        {
            stats.Load(new Clan { level = level, clan_xp = xp });
            Assert.Equal(text, stats.expText!.Text);
            Assert.Equal(fill, stats.expProgress!.FillAmount, 3);
        }
        stats.Load(new Clan { level = 1, number_of_members = 3, required_member_level = 5 });
        Assert.Equal("3/6", stats.member.Text);
        Assert.Equal("6", stats.requireType!.Text);
    }
}
