/*
 * Runs the home scene and its popups in a simulated ShellWorld and checks what they show, pay and
 * refuse. World loads the design data and seeds the player, then Home loads the scene, so state
 * that the scene's start routine reads has to be in place before Home is called. AdvanceClock
 * jumps the clock and StepSeconds then runs frames so that the texts catch up, which is why tests
 * do both before reading a label. Tests of popups and deals skip the scene and go through
 * world.Manager or the rule classes directly.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The shipped home scene's timed gifts over the packaged design data, the device clock standing in for the
/// server's: the free-coin collector, the ad reward box; and the start routine's camp choice and progress checks.
/// </summary>
public sealed class HomeGiftsTests
{
    /// <summary>
    /// The callback runs after the defaults are set, so a test can override the arena, the level or
    /// the emptied arena list. The caller owns the returned world and disposes it.
    /// </summary>
    static ShellWorld World(Action<PlayerData>? player = null)
    {
        var world = new ShellWorld();
        DesignData.Load(PackagedContent.Document());
        var record = world.Services.Game.myPlayer;
        record.userId = "100042";
        record.arenaId = 2;
        record.level = 0;
        record.playerArenas = [];
        player?.Invoke(record);
        return world;
    }

    /// <summary>
    /// Steps frames until the scene reports itself loaded, because its start routine runs over
    /// several frames and HomeUI.instance may be null or half set up before that.
    /// </summary>
    static HomeUI Home(ShellWorld world)
    {
        world.Runtime.Scenes.Load("Home");
        world.Runner.StepUntil(() => HomeUI.instance is { isLoad: true }, 120);
        return HomeUI.instance!;
    }

    static int Flying(ShellWorld world) => world.Runtime.FindObjectsOfType<CoinCollectorUI>().Count();

    /// <summary>
    /// 100 coins in 24000 s is 15 coins an hour, so after 12000 s the text must read 50 and after
    /// another 12000 s the cap of 100.
    /// </summary>
    [Fact]
    public void The_collector_fills_to_its_cap_in_24000_s_at_level_0_and_pays_100_coins_with_20_flying_ones()
    {
        using var world = World();
        var home = Home(world);
        var collector = home.coinCollector!;
        world.Runner.StepSeconds(1.5f);
        Assert.Equal("0/100", collector.coinText!.Text);
        Assert.Equal(24000, collector.duration, 3);
        Assert.False(collector.collectButton!.Interactable);
        Assert.False(collector.glow!.ActiveSelf);

        world.Runner.AdvanceClock(TimeSpan.FromSeconds(12000));
        world.Runner.StepSeconds(1.5f);
        Assert.Equal("50/100", collector.coinText.Text);

        world.Runner.AdvanceClock(TimeSpan.FromSeconds(12000));
        world.Runner.StepSeconds(1.5f);
        Assert.Equal("100/100", collector.coinText.Text);
        Assert.True(collector.collectButton.Interactable);
        Assert.True(collector.glow.ActiveSelf);

        // The balance is read before the collect so that the payment is checked as a difference,
        // whatever the player started with.
        var game = world.Services.Game;
        var coins = game.GetCoin();
        // This entry point pays without asking for the time. The coins are credited inside the
        // call, before a frame has run; the 20 flying ones are only counted after the next step.
        collector.CollectCoinOffline();
        Assert.Equal(coins + 100, game.GetCoin());
        Assert.Equal(100, game.myPlayer.freeCoinCollected);
        world.Runner.Step();
        Assert.Equal(20, Flying(world));
        Assert.True(collector.isBusy);

        // The collector stays busy while the coins fly and is free again within 1.5 s. The second
        // wait gives the text time to show the restarted fill.
        world.Runner.StepSeconds(1.5f);
        Assert.False(collector.isBusy);
        world.Runner.StepSeconds(1.5f);
        Assert.Equal("0/100", collector.coinText.Text);
        // The range leaves 10 s of slack for the frames stepped since the collect restarted the
        // timer at 24000 s.
        Assert.InRange(game.myPlayer.GetPlayerTime(GameManager.ArenaFreeCoinTimer)!.GetTimeRemain(), 23990, 24000);
    }

    [Fact]
    public void A_collect_without_a_time_check_shows_282_and_leaves_the_collector_full()
    {
        using var world = World(p =>
        {
            // Asking with a duration yields a timer even for a player who has none yet; OnOver
            // then ends it, so the collector starts out full.
            var full = p.GetPlayerTime(GameManager.ArenaFreeCoinTimer, 24000);
            full.OnOver();
        });
        // Without this key the scene's start would restart the collector empty, and there would be
        // nothing to collect.
        DeviceServices.For(world.Runtime).Store!.SetBool(CoinCollector.DeviceKey, true);
        var home = Home(world);
        var collector = home.coinCollector!;
        world.Runner.StepSeconds(1.5f);
        Assert.Equal("100/100", collector.coinText!.Text);
        var coins = world.Services.Game.GetCoin();

        // OnCollect asks for the time first, and this world has no backend to answer. The failure
        // arrives some frames later, so the test steps until the popup exists.
        collector.OnCollect();
        world.Runner.StepUntil(() => world.Manager.messagePopup.OrNull() is not null, 600);

        Assert.Equal(world.Services.Game.GetDialog(HomeUI.ConnectionFailedDialog), world.Manager.messagePopup!.description!.Text);
        Assert.Equal(coins, world.Services.Game.GetCoin());
        // A refused collect has to release the busy flag as well, and the timer must not restart,
        // so the text still reads full afterwards.
        Assert.False(collector.isBusy);
        world.Runner.StepSeconds(1.5f);
        Assert.Equal("100/100", collector.coinText.Text);
    }

    /// <summary>
    /// Both rows begin with a stored timer that has run out. Only the device key decides: without
    /// it the fill restarts at 0/100, with it the full 100/100 is kept.
    /// </summary>
    [Theory]
    [InlineData(false, "0/100")]
    [InlineData(true, "100/100")]
    public void A_device_that_never_started_the_collector_restarts_it_empty_once(bool deviceStarted, string shown)
    {
        using var world = World(p => p.GetPlayerTime(GameManager.ArenaFreeCoinTimer, 24000).OnOver());
        var store = DeviceServices.For(world.Runtime).Store!;
        if (deviceStarted)
        {
            store.SetBool(CoinCollector.DeviceKey, true);
        }
        var home = Home(world);
        world.Runner.StepSeconds(1.5f);
        Assert.Equal(shown, home.coinCollector!.coinText!.Text);
        // The key is present after either start, which is what limits the restart to one per
        // device.
        Assert.True(store.Has(CoinCollector.DeviceKey));
    }

    [Fact]
    public void A_level_up_raises_the_cap_at_once_and_stretches_the_running_fill()
    {
        using var world = World();
        var home = Home(world);
        world.Runner.AdvanceClock(TimeSpan.FromSeconds(12000));
        var timer = world.Services.Game.myPlayer.GetPlayerTime(GameManager.ArenaFreeCoinTimer)!;
        Assert.InRange(timer.GetTimeRemain(), 11990, 12000);

        // Writing the level on the record does not resize the fill; ResetCoinCollector does. The
        // 12000 s already elapsed are kept, so 48000 - 12000 = 36000 s remain.
        world.Services.Game.myPlayer.level = 1;
        home.ResetCoinCollector();
        world.Runner.StepSeconds(1.5f);

        // Cap 200 at 15 an hour: 48000 s to fill, the end 24000 s later than before.
        Assert.Equal(48000, timer.duration, 3);
        Assert.InRange(timer.GetTimeRemain(), 35990, 36000);
        Assert.EndsWith("/200", home.coinCollector!.coinText!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A video source with fixed readiness that records each requested type and reports success at
    /// once, so the reward is already paid when Press returns.
    /// </summary>
    sealed class FixtureVideo(bool ready) : IRewardVideo
    {
        public List<VideoRewardType> Shown { get; } = [];

        public bool IsVideoAdsReady() => ready;

        public void ShowVideoAd(VideoRewardType type, Action onSuccess)
        {
            Shown.Add(type);
            onSuccess();
        }
    }

    /// <summary>
    /// No video source is registered in this test, so the box has nothing to play and must keep its
    /// button disabled.
    /// </summary>
    [Fact]
    public void Without_a_video_the_ad_box_reads_No_Ad_and_stays_shut()
    {
        using var world = World();
        var home = Home(world);
        world.Runner.StepSeconds(1.5f);
        var box = home.adFreePanel!;
        Assert.Equal("No Ad", box.time!.Text);
        Assert.False(box.watchAd!.Interactable);
    }

    [Fact]
    public void Each_video_pays_the_offer_and_the_nth_of_the_day_is_followed_by_n_steps_and_5_s()
    {
        using var world = World();
        var video = new FixtureVideo(ready: true);
        // The video source and the 60 s step are both in place before the scene starts, so the box
        // never runs with other values.
        world.Runtime.Services.Register<IRewardVideo>(video);
        var game = world.Services.Game;
        game.dataConfiguration.adTimeStep = 60;
        var home = Home(world);
        world.Runner.StepSeconds(1.5f);
        var box = home.adFreePanel!;
        Assert.Equal(game.GetDialog(AdFreePanel.WatchDialog), box.time!.Text);
        Assert.True(box.watchAd!.Interactable);

        for (var n = 1; n <= 3; n++)
        {
            // The offer and the balances are captured before the press, since the checks below
            // need the offer that was paid and not the one that may follow it.
            var (coins, diamonds, type, value) = (game.GetCoin(), game.GetDiamond(), box.priceType, box.value);
            // The currency of an offer is not fixed, so both are accepted: exactly 120 coins, or 3
            // to 9 diamonds.
            Assert.True(type == PriceType.Coin ? value == 120 : value is >= 3 and < 10, $"{type} {value}");
            box.watchAd.Press();
            Assert.Equal(n, game.myPlayer.todayAd);
            Assert.Equal(type == PriceType.Coin ? coins + value : coins, game.GetCoin());
            Assert.Equal(type == PriceType.Diamond ? diamonds + value : diamonds, game.GetDiamond());
            // The wait grows with the day's count: for n = 2 it is 60 * 2 + 5 = 125 s, and up to
            // one second may already have passed.
            Assert.InRange(box.playerTime!.GetTimeRemain(), (60 * n) + 4, (60 * n) + 5);
            world.Runner.StepSeconds(1.5f);
            Assert.False(box.watchAd.Interactable);
            Assert.Matches(@"^\d\d:\d\d$", box.time.Text);
            // One second more than the full wait, so the button must be enabled again before the
            // next round.
            world.Runner.AdvanceClock(TimeSpan.FromSeconds((60 * n) + 6));
            world.Runner.StepSeconds(1.5f);
            Assert.True(box.watchAd.Interactable);
        }
        Assert.Equal([VideoRewardType.Chest, VideoRewardType.Chest, VideoRewardType.Chest], video.Shown);
    }

    /// <summary>
    /// A camp is a candidate when its id is below the player's arena, and the camp of that arena
    /// joins from stage 7. At arena 2, stage 6 gives 0 and 1, while stage 9 adds 2. Ids without a
    /// camp on the map are left out, as the last row shows.
    /// </summary>
    public static TheoryData<int[], int, int, int[]> CampCases() => new()
    {
        // camps on the map, arena, stage there -> candidates
        { [0, 1, 2, 3], 0, 0, [] },
        { [0, 1, 2, 3], 0, 7, [0] },
        { [0, 1, 2, 3], 2, 6, [0, 1] },
        { [0, 1, 2, 3], 2, 9, [0, 1, 2] },
        { [1, 3], 4, 0, [1, 3] },
    };

    [Theory]
    [MemberData(nameof(CampCases))]
    public void Camps_of_passed_castles_are_candidates_and_the_current_one_from_stage_7(int[] camps, int arena, int stage, int[] expected) =>
        Assert.Equal(expected, HomeUI.CampCandidates(camps, arena, stage));

    [Fact]
    public void The_camp_choice_keeps_minus_1_without_candidates_and_restarts_the_chosen_camp_once_the_player_has_raided_one()
    {
        // At arena 0 with no stage progress there are no candidates, so the start routine leaves
        // campId at -1.
        using var world = World(p => p.arenaId = 0);
        var home = Home(world);
        var player = world.Services.Game.myPlayer;
        Assert.Equal(-1, player.campId);
        Assert.Equal(Enumerable.Range(0, 13), home.campUIs.Select(c => c.campId));

        player.arenaId = 2;
        // This flag marks that the player has raided a camp. It has to be set before OnCamp, which
        // then restarts the chosen camp's 300 s rest.
        DeviceServices.For(world.Runtime).Store!.SetBool("IsPlayCamp", true);
        home.OnCamp();
        Assert.Contains(player.campId, new[] { 0, 1 });
        Assert.InRange(player.GetPlayerTime(CampUI.TimerName(player.campId))!.GetTimeRemain(), 299, 300);
        // Only the chosen camp's rest was restarted.
        Assert.All(Enumerable.Range(0, 13).Where(c => c != player.campId),
            c => Assert.True(player.GetPlayerTime(CampUI.TimerName(c))?.IsOverTime() != false));
    }

    /// <summary>
    /// The two play times lie on either side of the 10 s limit. Quest progress is expected in both
    /// rows, title 0 only in the second.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(11f, true)]
    public void Each_arrival_checks_quests_and_achievements_and_titles_after_10_s_of_play(float played, bool titled)
    {
        using var world = World(p =>
        {
            // The quest takes its value from this counter, so it must read 3 after arrival, still
            // short of the 10 it requires.
            p.chestOpen = 3;
            p.playerQuests = [new PlayerQuest { questType = QuestType.OpenChest, questState = QuestState.Ready, requireValue = 10 }];
            p.playerArenas = [new PlayerArena(7) { level = 3 }];
            p.titleIds = [];
        });
        // Set before the scene loads, because the checks run as part of its start.
        world.Services.Game.sectionTime = played;
        Home(world);
        var player = world.Services.Game.myPlayer;
        Assert.Equal(3, player.playerQuests[0].value);
        Assert.Equal(titled, player.titleIds.Contains(0));
    }

    /// <summary>
    /// The first two rows are one short of the price and are refused with the given dialog; the
    /// third holds exactly the price, which is enough. A refusal of 0 means the purchase goes
    /// through.
    /// </summary>
    [Theory]
    [InlineData(PriceType.Diamond, 30, 29, ChestPurchase.NotEnoughDiamondsDialog)]
    [InlineData(PriceType.Coin, 500, 499, ChestPurchase.NotEnoughCoinsDialog)]
    [InlineData(PriceType.Diamond, 30, 30, 0)]
    [InlineData(PriceType.Coin, 500, 800, 0)]
    public void A_chest_for_sale_is_bought_at_its_design_price_or_refused(PriceType currency, int price, int held, int refusal)
    {
        using var world = World();
        var game = world.Services.Game;
        // The price is written into the design row itself, and this has to happen before the popup
        // opens, since its cost comes from that row.
        var row = DataHolder.Chest(1);
        row.priceType = currency;
        row.buyPrice = price;
        if (currency == PriceType.Coin)
        {
            game.myPlayer.coin = held;
        }
        else
        {
            game.myPlayer.diamond = held;
        }
        world.Manager.OnChestInfoPanel(new PlayerChest { chestId = 1, arena = 2, state = ChestState.OnShop, time = new PlayerTime("Shop", 0) });
        var popup = (ChestInfoPanel)world.Manager.chestInfoPanel!;
        Assert.Equal(price, popup.cost);

        popup.OpenChest();

        if (refusal != 0)
        {
            Assert.Equal(game.GetDialog(refusal), world.Manager.messagePopup!.description!.Text);
            Assert.Equal(held, currency == PriceType.Coin ? game.GetCoin() : game.GetDiamond());
            Assert.Empty(game.myPlayer.playerChests);
        }
        else
        {
            Assert.Equal(held - price, currency == PriceType.Coin ? game.GetCoin() : game.GetDiamond());
            Assert.NotNull(world.Manager.chestOpeningPanel.OrNull());
            // A bought chest goes straight to the opening panel and is counted as opened.
            Assert.Equal(1, game.myPlayer.chestOpen);
        }
    }

    [Fact]
    public void A_shop_tile_reads_its_deal_by_list_and_position_and_finds_none_past_the_end()
    {
        using var world = World();
        var game = world.Services.Game;
        // A fixed seed and weekday make the draw repeatable.
        DailyDeals.Draw(game, new RandomSource(7), DayOfWeek.Monday);
        var player = game.myPlayer;

        Assert.Same(player.dailyDealCardIds[0], DailyDeals.At(player, DailyDealList.Card, 0));
        // The first card deal costs nothing.
        Assert.Equal(0, DailyDeals.At(player, DailyDealList.Card, 0)!.price);
        Assert.Same(player.dailyDealItemIds[DailyDeals.PiecesAt], DailyDeals.At(player, DailyDealList.Item, DailyDeals.PiecesAt));
        Assert.Equal((10, 70, PriceType.Diamond), (player.dailyDealItemIds[DailyDeals.PiecesAt].number, player.dailyDealItemIds[DailyDeals.PiecesAt].price,
            player.dailyDealItemIds[DailyDeals.PiecesAt].priceType));
        // An index equal to the number of deals, or a negative one, yields null instead of an
        // exception.
        Assert.Null(DailyDeals.At(player, DailyDealList.Card, DailyDeals.CardDeals));
        Assert.Null(DailyDeals.At(player, DailyDealList.Item, DailyDeals.ItemDeals));
        Assert.Null(DailyDeals.At(player, DailyDealList.Emoticon, -1));
    }

    [Fact]
    public void A_closed_difficulty_of_the_castle_popup_reads_Locked()
    {
        using var world = World(p => p.arenaId = 3);
        world.Manager.OnArenaInfoPanel(2);
        var popup = (ArenaInfoPanel)world.Manager.arenaInfoPanel!;
        var closed = popup.locks.Where(l => l.ActiveInHierarchy).ToList();
        // Assert.All passes on an empty list, so this makes sure that at least one lock is really
        // shown.
        Assert.NotEmpty(closed);
        Assert.All(closed, l => Assert.Equal(world.Services.Game.GetDialog(104), l.GetComponentInChildren<Label>()!.Text));
    }

    [Fact]
    public void The_header_balances_count_toward_a_new_balance_in_whole_numbers_and_settle_on_it()
    {
        using var world = World(p => (p.coin, p.diamond) = (100, 7));
        Home(world);
        var header = UserPanel.instance!;
        world.Runner.StepSeconds(3);
        Assert.Equal(("100", "7"), (header.coinText!.Text, header.diamondText!.Text));

        world.Services.Game.myPlayer.coin = 1100;
        world.Services.Game.myPlayer.diamond = 2;
        // Short enough to catch the count under way: the text must lie strictly between 100 and
        // 1100, and int.Parse fails if it is not a whole number.
        world.Runner.StepSeconds(0.3f);
        var coinsOnTheWay = int.Parse(header.coinText.Text, CultureInfo.InvariantCulture);
        Assert.InRange(coinsOnTheWay, 101, 1099);
        world.Runner.StepSeconds(5);
        // The diamonds went from 7 to 2, so counting down is covered as well as counting up.
        Assert.Equal(("1100", "2"), (header.coinText.Text, header.diamondText.Text));
    }
}
