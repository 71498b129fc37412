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

    /// <summary>The popup closed by its close button.</summary>
    static async Task CloseAsync(ClanWarWorld world, FirstSession s, ClanWarInfoPanel panel)
    {
        s.Click(panel.closeButton!.GameObject);
        await world.Players.StepUntilAsync(() => Panel(s) is not { GameObject.ActiveInHierarchy: true });
        await world.Players.StepForAsync(10);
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
        // One coin spent elsewhere, the popup opened again from the tower: the button shows, greyed.
        await CloseAsync(world, a, panel);
        ClanPlayers.In(a, () => GameManager.instance!.AddCoin(-1));
        panel = await OpenFromTowerAsync(world, a);
        Assert.Equal(499, In(a, () => GameManager.instance!.GetCoin()));
        Assert.True(panel.registerButton!.GameObject.ActiveInHierarchy);
        Assert.False(panel.registerButton.Interactable);
        await CloseAsync(world, a, panel);
        ClanPlayers.In(a, () => GameManager.instance!.AddCoin(1));
        panel = await OpenFromTowerAsync(world, a);
        Assert.True(Usable(panel.registerButton));

        // Four loaded members: notice 470, nothing sent, the button as it was.
        a.Click(panel.registerButton!.GameObject);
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
        Assert.Equal(Dialog(a, 454), panel.notiText!.Text);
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

    [Fact]
    public async Task Before_the_season_the_popup_counts_down_to_registration_which_opens_at_the_next_look_and_a_closed_registration_shows_457()
    {
        await using var world = await ClanWarWorld.StartAsync(1, ClanWarWorld.Day.AddHours(-12));
        var a = world.Sessions[0];
        var ma = ClanWarWorld.Manager(a);
        await world.ClanAsync(a, "Wolves");
        await world.Players.StepUntilAsync(() => ma.currentSeason.id != "" && !ma.isGetSeason);
        Assert.Equal(SeasonStatus.CommingSoon, ma.currentSeason.status);

        // Coming soon: 174 on a button that cannot be pressed, 452, the countdown to the registration's start.
        var panel = await OpenFromTowerAsync(world, a);
        Assert.Equal((Dialog(a, 452), Dialog(a, 174)), (panel.notiText!.Text, panel.registerText!.Text));
        Assert.True(panel.registerButton!.GameObject.ActiveInHierarchy);
        Assert.False(panel.registerButton.Interactable);
        Assert.Equal(ClanWarSeasonState.WaitingNextSeason, panel.clanWarSeasonState);
        Assert.Equal(ClanWarWorld.Day, panel.currentTimeToCountdown);
        Assert.True(panel.timeCountDownObject!.ActiveSelf);
        Assert.StartsWith("00:11:", panel.timeCountDown!.Text, StringComparison.Ordinal);

        // Past the start on both clocks the watch asks again and the open popup shows the registration.
        await world.AllClocksAsync(ClanWarWorld.Day.AddMinutes(1));
        await world.Players.StepUntilAsync(() => ma.currentSeason.status == SeasonStatus.OpenForRegistration && !ma.isGetSeason);
        await world.Players.StepForAsync(10);
        Assert.Equal((Dialog(a, 453), Dialog(a, 451)), (panel.notiText.Text, panel.registerText.Text));
        Assert.Equal(ClanWarWorld.Day.AddDays(1), panel.currentTimeToCountdown);

        // This backend goes from registration straight to the match days and never answers "registration completed";
        // a season answer that does (as the status list allows) shows 456 and 457 with the countdown stopped.
        ClanPlayers.In(a, () =>
        {
            ma.currentSeason.status = SeasonStatus.RegistrationCompleted;
            panel.Load();
        });
        Assert.Equal((Dialog(a, 457), Dialog(a, 456)), (panel.notiText.Text, panel.registerText.Text));
        Assert.Equal("00:00", panel.timeCountDown.Text);
        Assert.True(panel.registerButton.GameObject.ActiveInHierarchy);
        Assert.False(panel.registerButton.Interactable);
        Assert.False(panel.defenseButton!.GameObject.ActiveInHierarchy);
    }

    /// <summary>Home entered again, as after a battle: its start (and its daily reset when a day has passed) runs.</summary>
    static async Task HomeAgainAsync(ClanWarWorld world, FirstSession s)
    {
        // A scene change asked for while another runs is dropped: the last one ends first.
        await world.Players.StepUntilAsync(() => In(s, () => KestroManager.instance is { IsChangingScene: false }));
        var loads = s.Scenes.Count;
        ClanPlayers.In(s, () => KestroManager.instance!.LoadSceneWithLoading("Home"));
        await world.Players.StepUntilAsync(() => s.Scenes.Count > loads && In(s, () => KestroManager.instance is { IsChangingScene: false } && HomeUI.instance is { isLoad: true }));
    }

    [Fact]
    public async Task Home_asks_for_the_group_and_todays_matches_on_a_match_day_and_its_daily_reset_asks_for_the_season_or_todays_matches()
    {
        await using var world = await ClanWarWorld.StartAsync(2);
        var (a, d) = (world.Sessions[0], world.Sessions[1]);
        var (ma, md) = (ClanWarWorld.Manager(a), ClanWarWorld.Manager(d));
        var (idA, idD) = (ClanWarWorld.UserId(a), ClanWarWorld.UserId(d));
        var c1 = await world.ClanAsync(a, "Wolves");
        var c2 = await world.ClanAsync(d, "Bears");
        await world.AddMembersAsync(c1, 4);
        await world.AddMembersAsync(c2, 4);
        await ClanWarWorld.EnrolAsync(world.Backend, c1.id, c2.id);
        // The first match day; each game takes the backend's time again before it asks.
        await world.AllClocksAsync(ClanWarWorld.Day.AddDays(1).AddHours(12));
        await world.Players.StepUntilAsync(() => In(a, () => ServerNow.Utc().Date) == ClanWarWorld.Day.AddDays(1) && In(d, () => ServerNow.Utc().Date) == ClanWarWorld.Day.AddDays(1));
        ClanPlayers.In(a, () => ma.GetActiveSeason());
        ClanPlayers.In(d, () => md.GetActiveSeason());
        await world.Players.StepUntilAsync(() => ma.GetMyLeagueScheduleToday() is not null && md.GetMyLeagueScheduleToday() is not null
            && ma.opponentClanMembers.Count == 5 && !ma.isGetSeason && !md.isGetSeason);
        await world.Players.StepForAsync(30);

        // A member's home start on a match day: the group and today's matches, no season request (one is active).
        var (seasons, groups, matches) = (await world.CountAsync("GetActiveSeason", idA), await world.CountAsync("GetLeagueAssignments", idA),
            await world.CountAsync("GetLeagueMemberMatch", idA));
        await HomeAgainAsync(world, a);
        await world.Players.StepUntilAsync(async () => await world.CountAsync("GetLeagueAssignments", idA) > groups
            && await world.CountAsync("GetLeagueMemberMatch", idA) > matches);
        Assert.Equal(seasons, await world.CountAsync("GetActiveSeason", idA));

        // A new day with no season known: the reset asks for the season; in a league it asks for today's matches.
        ClanPlayers.In(d, () =>
        {
            md.activeSeasonId = "";
            GameManager.instance!.myPlayer.lastResetTime = KestroApi.ApiUtils.TimeToString(ClanWarWorld.Day);
            GameManager.instance.myPlayer.usedDecks = [0];
        });
        seasons = await world.CountAsync("GetActiveSeason", idD);
        matches = await world.CountAsync("GetLeagueMemberMatch", idD);
        await HomeAgainAsync(world, d);
        await world.Players.StepUntilAsync(async () => await world.CountAsync("GetActiveSeason", idD) > seasons, 60);
        await world.Players.StepUntilAsync(async () => await world.CountAsync("GetLeagueMemberMatch", idD) > matches, 60);
        Assert.Empty(In(d, () => GameManager.instance!.myPlayer.usedDecks));
        // The history's badge is raised by the new day of a clan in a league.
        Assert.True(In(d, () => DeviceServices.For(Platform.Runtime.RequireCurrent).Store!.GetBool(ClanWarInfoPanel.NotificationKey)));
    }
}
