using BattleKit.Platform;
using BattleKit.Tests.Session;
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Clans.War;

/// <summary>
/// The season in shipped games on a backend on loopback: registration from the tower's popup, the deadline watch
/// against the request log, and the clan-war calls of the home screen's start and daily reset.
/// </summary>
public sealed class ClanWarSeasonTests
{
    static T In<T>(FirstSession s, Func<T> f) => ClanPlayers.In(s, f);

    static ClanWarInfoPanel? Panel(FirstSession s) => In(s, () => UIManager.instance?.clanWarInfoPanel.OrNull() as ClanWarInfoPanel);

    static string Dialog(FirstSession s, int id) => In(s, () => GameManager.instance!.GetDialog(id));

    /// <summary>The tower of home, clicked once the season answer unlocked it; the popup once loaded.</summary>
    static async Task<ClanWarInfoPanel> OpenFromTowerAsync(ClanWarWorld world, FirstSession s)
    {
        await world.Players.StepUntilAsync(() => In(s, () => HomeUI.instance?.towerUI is { isLock: false, isLoad: true }));
        ClickOnMap(s, In(s, () => HomeUI.instance!.towerUI!.button!));
        await world.Players.StepUntilAsync(() => Panel(s) is { } p && p.GameObject.ActiveInHierarchy);
        await world.Players.StepForAsync(20);
        return Panel(s)!;
    }

    /// <summary>The map scrolled to the building, then the building clicked.</summary>
    internal static void ClickOnMap(FirstSession s, Component building)
    {
        s.Runner.Runtime.MakeCurrent();
        var map = s.Home.map!;
        var rt = building.Transform.Parent!.GetComponent<Platform.UI.RectTransform>()!;
        var width = map.Content!.SizeDelta.X;
        var view = map.ViewRect.Rect.Width;
        map.HorizontalNormalizedPosition = Math.Clamp((width / 2 + rt.AnchoredPosition.X - view / 2) / (width - view), 0, 1);
        s.Runner.Step(2);
        s.Click(building.GameObject);
    }

    static bool Usable(Platform.UI.Button? b) => b is { Interactable: true, GameObject.ActiveInHierarchy: true };

    [Fact]
    public async Task An_owner_with_the_fee_registers_a_clan_of_five_and_the_watch_asks_again_once_a_deadline_passed()
    {
        await using var world = await ClanWarWorld.StartAsync(2);
        var (a, p) = (world.Sessions[0], world.Sessions[1]);
        var (ma, mp) = (ClanWarWorld.Manager(a), ClanWarWorld.Manager(p));
        var idA = ClanWarWorld.UserId(a);
        var clan = await world.ClanAsync(a, "Wolves");
        await world.JoinAsync(p, clan);
        await world.AddMembersAsync(clan, 2);
        ClanPlayers.In(a, () =>
        {
            GameManager.instance!.myPlayer.coin = 500;
            ma.GetClanMembersData();
        });
        await world.Players.StepUntilAsync(() => ma.clanMembersList.Count == 4 && ma.currentSeason.status == SeasonStatus.OpenForRegistration
            && mp.currentSeason.status == SeasonStatus.OpenForRegistration);
        Assert.Equal("1", ma.activeSeasonId);
        Assert.Equal(ClanManager.QuickCheckSeconds, ma.maxTimeWar);

        // A Participant never gets the button; the owner does, and loses it at 499 coins.
        var panelP = await OpenFromTowerAsync(world, p);
        Assert.True(panelP.registerButton!.GameObject.ActiveInHierarchy);
        Assert.False(panelP.registerButton.Interactable);
        var panel = await OpenFromTowerAsync(world, a);
        Assert.Equal(Dialog(a, 453), panel.notiText!.Text);
        Assert.Equal(Dialog(a, 451), panel.registerText!.Text);
        Assert.Equal(ClanWarSeasonState.WaitingCloseRegister, panel.clanWarSeasonState);
        Assert.True(Usable(panel.registerButton));
        ClanPlayers.In(a, () =>
        {
            GameManager.instance!.myPlayer.coin = 499;
            panel.Load();
        });
        Assert.True(panel.registerButton!.GameObject.ActiveInHierarchy);
        Assert.False(panel.registerButton.Interactable);
        ClanPlayers.In(a, () =>
        {
            GameManager.instance!.myPlayer.coin = 500;
            panel.Load();
        });

        // Four loaded members: notice 470, nothing sent, the button as it was.
        a.Click(panel.registerButton.GameObject);
        await world.Players.StepForAsync(10);
        Assert.Equal(Dialog(a, 470), In(a, () => KestroManager.instance!.notificationPopup.OrNull()?.description?.Text));
        Assert.True(Usable(panel.registerButton));
        ClanPlayers.In(a, () => KestroManager.instance!.notificationPopup!.Close());
        await world.Players.StepForAsync(20);
        Assert.Equal(0, await world.CountAsync("SendSeasonEnrollment", idA));

        // Five: confirmed through 458 and 459, enrolled on the backend, 500 coins fewer.
        await world.AddMembersAsync(clan, 1);
        ClanPlayers.In(a, () => ma.GetClanMembersData());
        await world.Players.StepUntilAsync(() => ma.clanMembersList.Count == 5);
        a.Click(panel.registerButton.GameObject);
        await world.Players.StepForAsync(20);
        var confirm = In(a, () => KestroManager.instance!.confirmationPopup.OrNull())!;
        Assert.Equal((Dialog(a, 458), Dialog(a, 459)), (confirm.title!.Text, confirm.description!.Text));
        Assert.False(panel.registerButton.Interactable);
        a.Click(confirm.okButton!.GameObject);
        await world.Players.StepUntilAsync(() => ma.IsClanEnrollment());
        Assert.Equal([1L], world.Enrolments(clan.id));
        Assert.Equal(0, In(a, () => GameManager.instance!.myPlayer.coin));
        Assert.Equal(Dialog(a, 454), panel.notiText.Text);
        Assert.True(Usable(panel.defenseButton));
        Assert.True(panel.battleButton!.GameObject.ActiveInHierarchy);
        Assert.False(panel.battleButton.Interactable);
        Assert.False(panel.registerButton.GameObject.ActiveInHierarchy);

        // The game's clock past the registration's end (the backend's not yet): asked at the first check after 1 s.
        var end = KestroApi.ApiUtils.StringToTime(ma.currentSeason.registration_end_time);
        Assert.Equal(ClanWarWorld.Day.AddDays(1), end);
        await ClanWarWorld.ClockAsync(world.Backend, end.AddSeconds(-300));
        var before = await world.CountAsync("GetActiveSeason", idA);
        a.Runner.Step(60, 0.05f);
        Assert.Equal(before, await world.CountAsync("GetActiveSeason", idA));
        a.Runner.SetClock(end.AddSeconds(5));
        var stepped = 0f;
        while (!ma.isGetSeason)
        {
            Assert.True(stepped < 1.2f, "no season request within the check interval");
            a.Runner.Step(1, 0.05f);
            stepped += 0.05f;
        }
        await world.Players.StepUntilAsync(() => !ma.isGetSeason);
        Assert.Equal(before + 1, await world.CountAsync("GetActiveSeason", idA));
        // The backend still says registration: the same status, so the next look is 120 s away.
        Assert.Equal(SeasonStatus.OpenForRegistration, ma.currentSeason.status);
        Assert.Equal(ClanManager.SlowCheckSeconds, ma.maxTimeWar);
        a.Runner.Step(200, 0.5f);
        Assert.Equal(before + 1, await world.CountAsync("GetActiveSeason", idA));
        stepped = 100;
        while (!ma.isGetSeason)
        {
            Assert.True(stepped < 122, "no season request 120 s after an unchanged answer");
            a.Runner.Step(1, 0.5f);
            stepped += 0.5f;
        }
        Assert.True(stepped > 119, $"asked again after {stepped} s");
        await world.Players.StepUntilAsync(async () => await world.CountAsync("GetActiveSeason", idA) == before + 2);
    }
}
