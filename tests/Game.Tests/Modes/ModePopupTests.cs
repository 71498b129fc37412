/*
 * Drives the mode popups through whole flows: HomeWithAsync writes a record and reloads home,
 * OpenAsync taps the building and waits for its popup, and the test then reads the popup or taps
 * on into a battle, a confirm popup or the rank board. Castle sets the arena progress and Usable
 * judges whether a button can really be used. A popup reference is good only until the next
 * HomeWithAsync, which closes open popups and loads the scene again, so popups are opened anew
 * after it. Battle starts are checked with BattleAsync and, where it matters, in the saved data
 * too.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Users;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The camp, boss, dragon and endless popups opened by taps on the shipped home map of a logged-in player, with
/// the backend on loopback: what each shows for a saved record, what a battle start writes, and where it leads.
/// </summary>
public sealed class ModePopupTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// Makes arenaId the current arena and sets its first hp entry, the Easy one, adding the arena
    /// when the record has none. The tests pass 100 for an arena at stage 0 and 25 for stage 7.
    /// </summary>
    static void Castle(PlayerData p, int arenaId, int easyHp)
    {
        p.arenaId = arenaId;
        var arena = p.playerArenas.FirstOrDefault(a => a.arenaId == arenaId);
        if (arena is null)
        {
            arena = new PlayerArena(arenaId);
            p.playerArenas.Add(arena);
        }
        arena.hp[0] = easyHp;
    }

    static UIManager Ui => UIManager.instance!;

    /// <summary>
    /// A button counts as usable only when it is interactable and its image does not wear the grey
    /// material, so a button that is merely drawn grey fails too. Null gives false. The button must
    /// carry an Image on its own object.
    /// </summary>
    static bool Usable(Button? b) => b is { Interactable: true } && b.GetComponent<Image>()!.Material != Ui.greyMaterial;

    /// <summary>
    /// Taps a home building and returns its popup once it is active. The extra 0.6 seconds let the
    /// popup run on before the test reads or taps it. A popup that does not come ends in the
    /// TimeoutException of StepUntilAsync, not in a null result.
    /// </summary>
    async Task<T> OpenAsync<T>(ModesSession s, Component building) where T : Component
    {
        s.ClickOnMap(building);
        await s.Runner.StepUntilAsync(() => s.Popup<T>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        return s.Popup<T>()!;
    }

    [Fact]
    public async Task The_popups_open_their_rows_and_difficulties_from_the_saved_record()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("records"));
        await s.StartAsync();

        // Castle 2 at Easy stage 7: boss row 0 open, row 1 locked.
        await s.HomeWithAsync(p => Castle(p, 1, 25));
        var boss = await OpenAsync<BossInfoPanel>(s, s.Home.bossUI!.button!);
        Assert.Equal([true, false, false, false], boss.buttons.Select(b => b.Interactable));
        // The lock icons mirror the buttons: a row shows its lock exactly where its button is off.
        Assert.Equal([false, true, true, true], boss.lockIcons.Select(l => l.ActiveSelf));
        // Castle 5 (id 4) at stage 0: rows 0 to 2 open; row 3 waits for its Easy stage to pass 6.
        await s.HomeWithAsync(p => Castle(p, 4, 100));
        boss = await OpenAsync<BossInfoPanel>(s, s.Home.bossUI!.button!);
        Assert.Equal([true, true, true, false], boss.buttons.Select(b => b.Interactable));

        // Endless difficulties open at wave 50 of the one below.
        await s.HomeWithAsync(p =>
        {
            Castle(p, 5, 100);
            p.endless = [120, 49, 0, 0];
        });
        var endless = await OpenAsync<EndlessInfoPanel>(s, s.Home.endlessUI!.button!);
        // Mode 1 is open because mode 0 reached 120, while mode 2 stays shut because 49 in mode 1
        // is one wave short of 50. Mode 0 has nothing below it to wait for.
        Assert.Equal([true, true, false, false], endless.modes.Select(m => m.Interactable));
        Assert.Equal([false, false, true, true], endless.locks.Select(l => l.ActiveSelf));
        Assert.Equal("120", endless.modes[0].GetComponentInChildren<Label>(true)!.Text);
        // Exactly 50 is enough. The last mode opens with 0 waves of its own, as only the mode
        // below it counts.
        await s.HomeWithAsync(p => p.endless = [50, 50, 50, 0]);
        endless = await OpenAsync<EndlessInfoPanel>(s, s.Home.endlessUI!.button!);
        Assert.All(endless.modes, m => Assert.True(m.Interactable));

        // A camp at level 2 hides Legend; at 3 it shows it, open.
        foreach (var (level, legend) in new[] { (2, false), (3, true) })
        {
            await s.HomeWithAsync(p =>
            {
                p.campId = 2;
                // The camp's level is kept in the arena entry with the same id, which is added if
                // the record lacks it.
                var camp = p.playerArenas.FirstOrDefault(a => a.arenaId == 2) ?? new PlayerArena(2);
                if (!p.playerArenas.Contains(camp))
                {
                    p.playerArenas.Add(camp);
                }
                camp.level = level;
            });
            var popup = await OpenAsync<CampInfoPanel>(s, s.Home.campUIs[2].campButton!);
            Assert.Equal(legend, popup.modes[3].GameObject.ActiveSelf);
            Assert.Equal(legend, popup.modes[3].Interactable);
            // The mode below Legend is open at both levels, so the camp's level makes a difference
            // only to modes[3] here.
            Assert.True(popup.modes[2].Interactable);
        }
    }

    [Fact]
    public async Task Endless_counts_five_battles_a_day_and_its_board_reloads_after_a_start()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("endless"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            Castle(p, 5, 100);
            // Four played leaves one, so the start below is the fifth and last of the day.
            p.todayEndlessMatch = 4;
        });
        // Both flags are cleared first, so finding them true later proves that the battle start
        // set them.
        s.Game.SetLeaderBoardReload("EndlessTrue", false);
        s.Game.SetLeaderBoardReload("EndlessFalse", false);
        var popup = await OpenAsync<EndlessInfoPanel>(s, s.Home.endlessUI!.button!);
        Assert.Equal("4/5", popup.matchNumer!.Text);

        s.Click(popup.battle!);
        await s.BattleAsync("Endless");
        Assert.Equal(5, s.Player.todayEndlessMatch);
        // Decodes the row held by the engine's user, which shows that the count was written to the
        // saved record and not only to the player object in memory.
        var saved = BaseModel.CreateFromJSON<PlayerData>(KestroEngine.instance!.GetUser().GetUserDataElement(User.TypedRowName<PlayerData>())!.attr_value)!;
        Assert.Equal(5, saved.todayEndlessMatch);
        Assert.True(s.Game.IsLeadBoardReload("EndlessTrue"));
        Assert.True(s.Game.IsLeadBoardReload("EndlessFalse"));

        // The count is still 5 from the battle above. VIP changes only the label, from "5/5" to
        // "5"; the battle button is off in both cases.
        foreach (var (vip, label) in new[] { (false, "5/5"), (true, "5") })
        {
            await s.HomeWithAsync(p => s.Game.GetPlayerSeason().isVip = vip);
            popup = await OpenAsync<EndlessInfoPanel>(s, s.Home.endlessUI!.button!);
            Assert.Equal(label, popup.matchNumer!.Text);
            Assert.False(Usable(popup.battle));
        }

        // The rank button leads to the board, whose close brings the popup back.
        s.Click(popup.rankButton!);
        // Waits for both halves of the switch, the board shown and the endless popup gone, so that
        // the popup found after closing the board is one that came back.
        await s.Runner.StepUntilAsync(() => s.Popup<RankPanel>() is not null && !Ui.endlessInfoPanel.IsAlive(), 60);
        s.Runner.StepSeconds(0.6f);
        s.Click(s.Popup<RankPanel>()!.closeButton!);
        await s.Runner.StepUntilAsync(() => s.Popup<EndlessInfoPanel>() is not null, 60);
    }

    [Fact]
    public async Task Dragon_battles_are_free_up_to_five_then_paid_or_watched_and_stop_at_stage_100()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("dragon"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            Castle(p, 8, 100);
            // With four fought, the next is the fifth and still free: the tap leads straight to
            // the battle with no confirm popup in between.
            s.Game.GetPlayerDragon().battleNumber = 4;
        });
        var popup = await OpenAsync<DragonInfoPanel>(s, s.Home.dragonUI!.button!);
        Assert.False(popup.isCommingSoon);
        Assert.Equal("4/5", popup.battleNumber!.Text);
        s.Click(popup.battle!);
        await s.BattleAsync("Dragon_2");

        // The sixth battle asks: cancelling starts nothing, paying takes 2 diamonds, also on the backend.
        await s.HomeWithAsync(p =>
        {
            s.Game.GetPlayerDragon().battleNumber = 5;
            p.diamond = 30;
        });
        popup = await OpenAsync<DragonInfoPanel>(s, s.Home.dragonUI!.button!);
        s.Click(popup.battle!);
        await s.Runner.StepUntilAsync(() => s.Popup<BattleConfirmPopup>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        s.Click(s.Popup<BattleConfirmPopup>()!.closeButton!);
        // Gives a battle wrongly started by the cancel time to show itself before the checks that
        // nothing has changed.
        s.Runner.StepSeconds(1.5f);
        Assert.Equal("Home", s.Session.Scene);
        Assert.False(KestroManager.instance!.IsChangingScene);
        Assert.Equal(30, s.Player.diamond);
        // The dragon popup stayed open behind the confirm popup, so the same reference can be
        // tapped again.
        s.Click(popup.battle!);
        await s.Runner.StepUntilAsync(() => s.Popup<BattleConfirmPopup>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        s.Click(s.Popup<BattleConfirmPopup>()!.payButton!);
        await s.BattleAsync("Dragon_2");
        Assert.Equal(28, s.Player.diamond);
        // The backend is polled because the payment may reach it later than the client's own
        // count, which is already 28 (30 - 2).
        await s.Runner.StepUntilAsync(async () => await ServerDiamondsAsync() == 28, 120);

        // A VIP plays on without asking, the label showing the count alone.
        await s.HomeWithAsync(p =>
        {
            // Twelve is well past the five free battles, so reaching the battle without touching a
            // confirm popup shows that a VIP is not asked.
            s.Game.GetPlayerDragon().battleNumber = 12;
            s.Game.GetPlayerSeason().isVip = true;
        });
        popup = await OpenAsync<DragonInfoPanel>(s, s.Home.dragonUI!.button!);
        Assert.Equal("12", popup.battleNumber!.Text);
        s.Click(popup.battle!);
        await s.BattleAsync("Dragon_2");

        // At stage 100 the battle is off; the board and the help still open.
        await s.HomeWithAsync(p => s.Game.GetPlayerDragon().stage = 100);
        popup = await OpenAsync<DragonInfoPanel>(s, s.Home.dragonUI!.button!);
        Assert.False(Usable(popup.battle));
        Assert.True(Usable(popup.rankButton));
        Assert.True(popup.helpButton!.Interactable);
        s.Click(popup.rankButton!);
        await s.Runner.StepUntilAsync(() => s.Popup<RankPanel>() is { leaderBoardType: LeaderBoardType.Dragon }, 60);
        s.Runner.StepSeconds(0.6f);
        s.Click(s.Popup<RankPanel>()!.closeButton!);
        await s.Runner.StepUntilAsync(() => s.Popup<DragonInfoPanel>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        // Looked up again instead of using the earlier reference, as the popup that returns after
        // the board need not be the same instance.
        s.Click(s.Popup<DragonInfoPanel>()!.helpButton!);
        await s.Runner.StepUntilAsync(() => Ui.eventRulePanel.IsAlive(), 60);

        async Task<int> ServerDiamondsAsync()
        {
            var user = await _backend.Services.GetRequiredService<AccountStore>().GetUserAsync(KestroEngine.instance!.GetUser().id, includeRows: true);
            var row = user?.user_datas.FirstOrDefault(r => r.attr_name == User.TypedRowName<PlayerData>())?.attr_value;
            // No user or no row gives -1, which cannot be taken for the expected 28, so the
            // polling goes on.
            return row is null ? -1 : BaseModel.CreateFromJSON<PlayerData>(row)!.diamond;
        }
    }

    [Fact]
    public async Task A_dragon_announced_as_coming_soon_stays_closed_at_arena_8_with_its_notice()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("dragon-soon"));
        await s.StartAsync();
        // The designer's switch on the popup's template; the shipped one is off.
        await s.HomeWithAsync(p => Castle(p, 8, 100));
        // Set before the tap, because the popup shown takes the switch from its template. The
        // building itself is not affected and stays in colour, as the next check shows.
        s.Runner.Runtime.Resources.LoadTemplate("UI/DragonInfoPanel")!.GetComponent<DragonInfoPanel>()!.isCommingSoon = true;
        Assert.False(ModesSession.IsGrey(s.Home.dragonUI!.GameObject));
        var popup = await OpenAsync<DragonInfoPanel>(s, s.Home.dragonUI.button!);
        Assert.True(popup.isCommingSoon, "the template's switch");
        Assert.False(Usable(popup.battle));
        Assert.False(Usable(popup.rankButton));
        Assert.Equal(Ui.greyMaterial, popup.bg!.Material);
        Assert.True(popup.unlock!.GameObject.ActiveInHierarchy, "the notice");
        Assert.Equal(s.Game.GetDialog(174), popup.unlock.Text);
        s.Click(popup.battle!);
        s.Runner.StepSeconds(1);
        Assert.Equal("Home", s.Session.Scene);
        Assert.False(KestroManager.instance!.IsChangingScene);
        // The count is checked as well as the scene: the ignored tap must not use up a battle.
        Assert.Equal(0, s.Game.GetPlayerDragon().battleNumber);
    }

    [Fact]
    public async Task A_camp_raid_rests_the_camp_for_300_seconds_and_fights_at_the_saved_difficulty_even_when_locked()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("camp"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            Castle(p, 4, 100);
            p.campId = 2;
            (p.playerArenas.FirstOrDefault(a => a.arenaId == 2) ?? new PlayerArena(2)).level = 0;
            // Stores difficulty 3, Legend, as the last choice, although at camp level 0 the popup
            // hides that mode. Opening the popup takes the choice over into hardType unchanged.
            DeviceServices.For(s.Runner.Runtime).Store!.Set(CampInfoPanel.HardModeKey, 3);
        });
        var popup = await OpenAsync<CampInfoPanel>(s, s.Home.campUIs[2].campButton!);
        Assert.Equal(HardType.Legend, s.Game.hardType);
        Assert.False(popup.modes[3].GameObject.ActiveSelf);
        // Checked before the tap, so the flag found afterwards must come from the battle start.
        Assert.False(DeviceServices.For(s.Runner.Runtime).Store!.Has(CampInfoPanel.PlayedKey));

        s.Click(popup.battle!);
        // Read right after the tap and before any more frames run, so the start time and the saved
        // end of the rest are 300 seconds apart to within the one second allowed.
        var started = ServerNow.Utc();
        Assert.Equal(started.AddSeconds(300), KestroApi.ApiUtils.StringToTime(s.Player.GetPlayerTime("Camp2")!.nextTime), TimeSpan.FromSeconds(1));
        Assert.True(DeviceServices.For(s.Runner.Runtime).Store!.GetBool(CampInfoPanel.PlayedKey));
        await s.BattleAsync("Camp");
        // Entering the battle does not lower the hidden difficulty to one that the camp shows.
        Assert.Equal(HardType.Legend, s.Game.hardType);
        Assert.Equal(ArenaType.Camp, LevelEditor.instance!.arenaType);
    }

    [Fact]
    public async Task A_boss_beaten_today_counts_down_to_the_servers_midnight_and_the_entrance_pauses_the_battle_at_its_speed()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("boss"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            Castle(p, 4, 100);
            // Boss 23 stands in row 0 and boss 38 in row 1: the first is marked as fought today,
            // the second is still free.
            s.Game.GetPlayerBoss(23).battle = 1;
            s.Game.GetPlayerBoss(38).battle = 0;
        });
        var popup = await OpenAsync<BossInfoPanel>(s, s.Home.bossUI!.button!);
        var day = ServerNow.Utc().Date;
        // Puts the server time at 23:59:30, which leaves 30 seconds to midnight. It is set after
        // the popup has opened, and no frame runs before Refresh, so the text is exactly 00:00:30.
        s.ServerAt(day.AddHours(23).AddMinutes(59).AddSeconds(30));
        popup.Refresh(s.Game);
        Assert.Equal("00:00:30", popup.timeTexts[0].Text);
        Assert.True(popup.timeTexts[0].GameObject.ActiveSelf);
        Assert.False(Usable(popup.buttons[0]));
        Assert.True(popup.loadings[0].ActiveSelf);

        // A lost boss battle marks nothing: its row stays open.
        s.Game.dragonId = 38;
        // LoseBoss works on the boss whose id is in dragonId, which is why that is set to 38 just
        // before.
        s.Game.LoseBoss();
        popup.Refresh(s.Game);
        Assert.True(Usable(popup.buttons[1]));
        Assert.True(popup.attacks[1].ActiveSelf);

        // The fight starts "Boss"; its entrance overlay pauses after 0.1 s of battle time at double speed, and
        // closing it brings the double speed back.
        s.Click(popup.buttons[1]);
        await s.BattleAsync("Boss");
        Assert.Equal(38, s.Game.dragonId);
        // Double speed is set before the overlay opens, so that the overlay has a speed other than
        // 1 to bring back.
        BattleUI.instance!.OnSpeedUp(true);
        Ui.OnBossPanel(38);
        var overlay = s.Popup<BossPanel>()!;
        // A step of 0.02 seconds at double speed is 0.04 of battle time. Two steps make 0.08,
        // still under 0.1, so the scale stays 2; the third passes 0.1 at 0.12, and after three
        // more steps the scale is 0.
        s.Runner.Step(1, 0.02f);
        Assert.Equal(2, s.Runner.Runtime.Time.TimeScale);
        s.Runner.Step(1, 0.02f);
        Assert.Equal(2, s.Runner.Runtime.Time.TimeScale);
        s.Runner.Step(3, 0.02f);
        Assert.Equal(0, s.Runner.Runtime.Time.TimeScale);
        // The overlay has to be unlocked by the time the battle is paused, since its close button
        // is what sets the battle going again.
        Assert.False(overlay.isLock);
        s.Click(overlay.closeButton!);
        Assert.Equal(2, s.Runner.Runtime.Time.TimeScale);
        Assert.False(overlay.IsAlive());
    }
}
