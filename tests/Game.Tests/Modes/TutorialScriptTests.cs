/*
 * Plays single guide scripts from a prepared record to their end. Each test calls AtAsync, which
 * starts a game session against the fixture's backend, edits the player's data and brings up home
 * with the guide running. The test then closes speeches by help id and presses the hand in the
 * order the script shows them, using the TutorialKit helpers. Those helpers wait for the expected
 * speech or target first, so a script that shows something else ends in a timeout instead of a
 * wrong click. The closing asserts compare the record's isDone and step together with the effect
 * on the player or the screen.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;
using static BattleKit.Tests.Modes.TutorialKit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The guide's scripts from a record at its entry state to its end, in the shipped game with the backend on
/// loopback: each speech closed and each hand pressed as the player does, the record and the effects checked.
/// </summary>
public sealed class TutorialScriptTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before each test case on a
    /// fresh instance of the class, so test bodies may use them without a null check.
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
    /// Hands back a started session whose home already runs the guide; the caller owns it and must
    /// dispose it with await using. The name picks the session's directory, and the change edits
    /// the player's data before the guide plays.
    /// </summary>
    async Task<ModesSession> AtAsync(string name, Action<PlayerData> change)
    {
        var s = new ModesSession(_backend, _fixture.NewDirectory(name));
        await s.StartAsync();
        await s.HomeWithAsync(change, guided: true);
        s.Runner.Runtime.MakeCurrent();
        return s;
    }

    [Fact]
    public async Task The_intro_in_battle_starts_the_fight_only_when_speech_6_closes_and_is_done_at_step_2_before_the_card_guide()
    {
        await using var s = await AtAsync("intro", p =>
        {
            Only(p, TutorialType.Intro);
            // Step 0 is the part played at home; starting at 1 goes straight to the part played in
            // the battle scene.
            Record(p, TutorialType.Intro).step = 1;
        });
        s.Game.hardType = HardType.Easy;
        KestroManager.instance!.LoadSceneWithLoading("Arena0");
        await CloseSpeechAsync(s, 4);
        await CloseSpeechAsync(s, 5);
        var intro = Record(s, TutorialType.Intro);
        // Speech 6 is awaited by hand because CloseSpeechAsync would close it as soon as it could
        // be clicked, and the test must first see the battle stay in Ready for two seconds while
        // it is open.
        await s.Runner.StepUntilAsync(() => Speech(s) is { description.Text: var t } && t == UIManager.instance!.HelpText(6), 30);
        s.Runner.StepSeconds(2);
        Assert.Equal(GameState.Ready, BattleManager.instance!.gameState);
        s.Click(Speech(s)!.closeButton!.GameObject);
        Assert.Equal(GameState.Run, BattleManager.instance!.gameState);
        Assert.Equal((true, 2), (intro.isDone, intro.step));
        // The card guide follows: it points at one tile, the only one that may be dragged.
        var hand = s.Popup<BattleHand>()!;
        // Checked before waiting for the hand: all tiles start locked, so the draggable tile found
        // afterwards was released by the card guide.
        Assert.All(hand.items, t => Assert.False(t.isDragable));
        await s.Runner.StepUntilAsync(() => hand.items.Any(t => t.hand is { ActiveSelf: true } && t.isDragable), 30);
        Assert.Equal(2, intro.step);
    }

    [Fact]
    public async Task Open_chest_opens_the_first_chest_whatever_its_timer_and_counts_it()
    {
        await using var s = await AtAsync("chest", p =>
        {
            // Unlike Only, this leaves the records to the guide's own check, so the castle stage,
            // level and chest set below must satisfy its rule for opening this guide.
            ResetTutorials(p);
            Stage(p, 0, 1);
            p.level = 3;
            p.playerChests = [];
            // The chest is left in the middle of opening with its timer just reset, and the test
            // never waits for that timer, so the chest can only open through the guide's skip
            // press.
            var chest = GameManager.instance!.AddChest(0, 1);
            chest.state = ChestState.Opening;
            chest.time = new PlayerTime("Chest" + chest.realId, 36000);
            chest.time.OnReset();
        });
        var record = Record(s, TutorialType.OpenChest);
        await CloseSpeechAsync(s, 8);
        await PressHandAsync(s, () => s.Home.chestPanel!.items[0].GameObject);
        await s.Runner.StepUntilAsync(() => s.Popup<ChestInfoPanel>() is not null, 30);
        await PressHandAsync(s, () => s.Popup<ChestInfoPanel>()?.skipButton);
        await s.Runner.StepUntilAsync(() => s.Popup<ChestOpeningPanel>() is not null, 30);
        Assert.Equal(1, s.Player.chestOpen);
        // The record is already done while the chest is still being opened on screen, and no hand
        // is left over it.
        Assert.Equal((true, 1), (record.isDone, record.step));
        Assert.Null(Hand(s));
    }

    [Fact]
    public async Task Open_chest_without_a_chest_leaves_nothing_on_screen_and_the_record_open()
    {
        await using var s = await AtAsync("nochest", p =>
        {
            Only(p, TutorialType.OpenChest);
            p.playerChests = [];
            p.chestOpen = 0;
        });
        var record = Record(s, TutorialType.OpenChest);
        await CloseSpeechAsync(s, 8);
        // A few frames in which a hand looking for a chest would have appeared; the record must
        // stay open at step 0, so the guide is not used up.
        s.Runner.Step(5);
        NothingShown(s);
        Assert.Null(s.Popup<ChestInfoPanel>());
        Assert.Equal((false, false, 0), (record.isDone, record.isLock, record.step));
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 1)]
    public async Task Naga_grants_six_saga_tickets_without_a_key_and_one_with_one(bool ownsKey, int granted)
    {
        await using var s = await AtAsync("naga" + ownsKey, p =>
        {
            Only(p, TutorialType.Naga);
            Stage(p, 6, 0);
            // Clears these four items so that the item 23 added below is the only difference
            // between the two cases.
            p.playerItems.RemoveAll(i => i.itemId is 22 or 23 or 24 or 61);
            if (ownsKey)
            {
                GameManager.instance!.AddItem(23, 1);
            }
        });
        var record = Record(s, TutorialType.Naga);
        await SpeechesAsync(s, 41, 42);
        await PressHandAsync(s, () => s.Home.sagaUI!.GetComponentInChildren<BattleKit.Platform.UI.Button>()!.GameObject);
        await s.Runner.StepUntilAsync(() => s.Popup<SagaInfoPanel>() is not null, 30);
        // Compares the whole count and not a difference, so the player must hold no tickets before
        // the guide grants 6 or 1.
        Assert.Equal(granted, s.Game.GetNumberPlayerItem(TutorialScript.SagaTicket));
        Assert.Equal((true, 1), (record.isDone, record.step));
    }

    [Fact]
    public async Task Shop_buys_the_first_daily_deal_card_through_its_popup()
    {
        await using var s = await AtAsync("shop", p =>
        {
            Only(p, TutorialType.Shop);
            // Enough of both currencies that the price of the deal cannot stop the purchase.
            p.coin = 1_000_000;
            p.diamond = 100_000;
        });
        var record = Record(s, TutorialType.Shop);
        await CloseSpeechAsync(s, 46);
        await PressHandAsync(s, () => s.Home.buttons[0].GameObject);
        await SpeechesAsync(s, 47, 48);
        var shop = (ShopPanel)UIManager.instance!.shopPanel!;
        await PressHandAsync(s, () => shop.items[0].GameObject);
        await s.Runner.StepUntilAsync(() => s.Popup<CardInfoPanel>() is not null, 30);
        var deal = s.Player.dailyDealCardIds[0];
        // Read just before the buy press, so the flag that is true afterwards comes from that
        // press and not from opening the popup.
        Assert.False(deal.isBuy);
        await PressHandAsync(s, () => s.Popup<CardInfoPanel>()?.buyButton?.GameObject);
        s.Runner.Step(5);
        Assert.True(s.Player.dailyDealCardIds[0].isBuy);
        Assert.Equal((true, 1), (record.isDone, record.step));
    }

    [Fact]
    public async Task Event_interrupted_at_speech_43_stays_at_step_1_and_never_shows_again()
    {
        await using var s = await AtAsync("event", p =>
        {
            Only(p, TutorialType.Event);
            Stage(p, 3, 0);
        });
        var record = Record(s, TutorialType.Event);
        await s.Runner.StepUntilAsync(() => Speech(s) is { description.Text: var t } && t == UIManager.instance!.HelpText(43), 30);
        // The step moves to 1 while speech 43 is still open, which is why leaving here does not
        // bring the guide back.
        Assert.Equal(1, record.step);
        // Home again before the speech is closed: the guide to the events is not shown again.
        await s.HomeWithAsync(_ => { }, guided: true);
        s.Runner.StepSeconds(2);
        NothingShown(s);
        // Looked up again after the return home, so the assert reads the list the player holds now
        // and not an earlier reference.
        record = Record(s, TutorialType.Event);
        Assert.Equal((1, false), (record.step, record.isDone));
    }

    [Fact]
    public async Task Boss_waits_at_step_1_until_a_boss_battle_is_won_then_ends_at_home()
    {
        await using var s = await AtAsync("boss", p =>
        {
            Only(p, TutorialType.Boss);
            // Castle 0 has fallen and castle 1 stands at 100 - 10 * 7 = 30 health.
            Stage(p, 1, 7);
            p.playerBosses = [];
        });
        var record = Record(s, TutorialType.Boss);
        await CloseSpeechAsync(s, 27);
        await PressHandAsync(s, () => s.Home.bossUI!.GetComponentInChildren<BattleKit.Platform.UI.Button>()!.GameObject);
        await s.Runner.StepUntilAsync(() => s.Popup<BossInfoPanel>() is not null, 30);
        await PressHandAsync(s, () => s.Popup<BossInfoPanel>()?.buttons[0].GameObject);
        // Pressing the popup's battle button ends step 0; winning is what ends step 1.
        Assert.Equal(1, record.step);
        await s.BattleAsync("Boss");

        // Home without a win: the record waits at step 1 and nothing shows.
        await s.HomeWithAsync(_ => { }, guided: true);
        s.Runner.StepSeconds(2);
        NothingShown(s);
        record = Record(s, TutorialType.Boss);
        Assert.Equal(1, record.step);

        // A boss battle won: its result ends the step, and home shows the last speeches.
        s.Game.dragonId = 0;
        KestroManager.instance!.LoadSceneWithLoading("Boss");
        await s.BattleAsync("Boss");
        // Loops over a copy, since units brought to zero health may leave the team's list during
        // the loop.
        foreach (var unit in BattleManager.instance!.GetTeam(2)!.units.ToArray())
        {
            unit.stats.SetValue(StatValueType.Health, 0);
        }
        await s.Runner.StepUntilAsync(() => s.Popup<WinPanel>() is { t: >= 1.1f }, 60);
        s.Runner.Runtime.MakeCurrent();
        // Already 2 before the result is closed, so the win itself moves the step and not the
        // return home.
        Assert.Equal(2, Record(s, TutorialType.Boss).step);
        s.Click(s.Popup<WinPanel>()!.backButton!.GameObject);
        await SpeechesAsync(s, 28, 29, 30);
        Assert.NotNull(s.Popup<BossInfoPanel>());
        record = Record(s, TutorialType.Boss);
        Assert.Equal((true, 3), (record.isDone, record.step));
    }

    [Fact]
    public async Task Trade_opens_the_trade_tab_and_grants_one_common_trade_token()
    {
        await using var s = await AtAsync("trade", p =>
        {
            Only(p, TutorialType.Trade);
            Stage(p, 4, 0);
        });
        var record = Record(s, TutorialType.Trade);
        // Counted before the first speech is closed, so the check below measures only what the
        // guide grants, whatever the player held at the start.
        var tokens = s.Game.GetNumberPlayerItem(TutorialScript.TradeToken);
        await CloseSpeechAsync(s, 49);
        await PressHandAsync(s, () => s.Home.buttons[6].GameObject);
        await CloseSpeechAsync(s, 50);
        s.Runner.Step(3);
        Assert.True(UIManager.instance!.tradePanel.IsAlive() && UIManager.instance.tradePanel!.GameObject.ActiveInHierarchy);
        Assert.Equal(tokens + 1, s.Game.GetNumberPlayerItem(TutorialScript.TradeToken));
        Assert.Equal((true, 1), (record.isDone, record.step));
    }

    [Fact]
    public async Task Clan_at_the_joining_level_without_a_clan_opens_the_clan_tab()
    {
        await using var s = await AtAsync("clan", p =>
        {
            Only(p, TutorialType.Clan);
            // Exactly the joining level: one level higher, the check marks this record done at
            // step 0 and speech 51 would never come.
            p.level = GameManager.instance!.dataConfiguration.minLevelJoinClan;
            p.playerClan.clanID = "";
        });
        var record = Record(s, TutorialType.Clan);
        await CloseSpeechAsync(s, 51);
        await PressHandAsync(s, () => s.Home.buttons[7].GameObject);
        await SpeechesAsync(s, 52, 53);
        s.Runner.Step(3);
        Assert.True(UIManager.instance!.clanPanel.IsAlive() && UIManager.instance.clanPanel!.GameObject.ActiveInHierarchy);
        Assert.Equal((true, 1), (record.isDone, record.step));
        NothingShown(s);
    }
}
