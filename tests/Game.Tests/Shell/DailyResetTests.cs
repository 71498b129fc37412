/*
 * Checks what changes for a player when a UTC day or an event period passes, and how the day's
 * deals are drawn. `World` fixes the clock, loads the design tables and prepares the player; a
 * test then calls the reset or the draw directly, or goes through the Home scene with `Home`. The
 * results are read back from the player record, which the reset and the draw change in place. The
 * draw is given its own random source and weekday, so those tests choose both instead of taking
 * them from the clock.
 */
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The daily reset on the server's UTC day (the device is at UTC+7) and the day's deal draw.</summary>
public sealed class DailyResetTests
{
    // 20:00 UTC on the 10th is already 03:00 on the 11th on the device: the two calendars disagree.
    static readonly DateTime Now = new(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Sets the clock before anything else is prepared, then loads the given tables, or the
    /// packaged ones when `document` is null. The caller owns the world and disposes it.
    /// </summary>
    static ShellWorld World(GameConfigurationHolder? document = null)
    {
        var world = new ShellWorld();
        world.Runner.SetClock(Now);
        DesignData.Load(document ?? PackagedContent.Document());
        var player = world.Services.Game.myPlayer;
        player.userId = "100042";
        player.arenaId = 2;
        return world;
    }

    /// <summary>
    /// Steps until a HomeUI exists and reports itself loaded, with 120 as the limit. The pattern
    /// also copes with an instance that is still null while the scene loads.
    /// </summary>
    static HomeUI Home(ShellWorld world)
    {
        world.Runtime.Scenes.Load("Home");
        world.Runner.StepUntil(() => HomeUI.instance is { isLoad: true }, 120);
        return HomeUI.instance!;
    }

    /// <summary>
    /// Only the UTC date counts, not the hours between. Midnight on the 10th is 07:00 on the 10th
    /// on the device, whose clock now shows the 11th, so a comparison by device date would wrongly
    /// call it due. Empty or unreadable text counts as never reset and is due.
    /// </summary>
    [Theory]
    [InlineData("2026-03-09T23:59:59.000Z", true)]
    [InlineData("2026-03-10T00:00:00.000Z", false)]
    [InlineData("2026-03-10T19:00:00.000Z", false)]
    [InlineData("", true)]
    [InlineData("yesterday", true)]
    public void A_reset_is_due_on_a_later_utc_day_whatever_the_device_calendar_says(string lastReset, bool due)
    {
        using var world = World();
        Assert.Equal(due, HomeUI.IsEarlierDay(lastReset));
    }

    [Fact]
    public void The_reset_clears_the_days_counters_lowers_unfought_bosses_resets_the_dragon_and_draws_the_deals()
    {
        using var world = World();
        var player = world.Services.Game.myPlayer;
        // Two entries go in and three come out, so the reset replaces the whole list and does not
        // just overwrite its values.
        player.totalDay = [4, 9];
        player.campaignBattle = 30;
        player.todayAd = 3;
        // Covers three outcomes: 13 without a battle drops to 12, 12 without a battle stays, and
        // 14 with a battle keeps its level. The battle counts are cleared afterwards, so the level
        // has to be decided first.
        player.todayEndlessMatch = 2;
        player.playerBosses = [new PlayerBoss { bossId = 23, level = 13 }, new PlayerBoss { bossId = 38, level = 12 },
            new PlayerBoss { bossId = 44, level = 14, battle = 1 }];
        // Mana goes the other way from the rest: it is filled to 200 while the battle count and
        // both stages return to zero.
        player.playerDragon = new PlayerDragon { battleNumber = 4, stage = 20, highestStage = 22, mana = 50 };
        player.playerClan.isActiveClanCardRequest = false;
        var home = world.Runtime.CreateObject("Home").AddComponent<HomeUI>();

        home.DailyReset();

        Assert.Equal([1, 1, 1], player.totalDay);
        Assert.Equal((0, 0, 0), (player.campaignBattle, player.todayAd, player.todayEndlessMatch));
        Assert.Equal([12, 12, 14], player.playerBosses.Select(b => b.level));
        Assert.All(player.playerBosses, b => Assert.Equal(0, b.battle));
        Assert.Equal((0, 0, 0, 200), (player.playerDragon.battleNumber, player.playerDragon.stage, player.playerDragon.highestStage, player.playerDragon.mana));
        Assert.True(player.playerClan.isActiveClanCardRequest);
        Assert.Equal(6, player.dailyDealCardIds.Count);
        Assert.Equal(18, player.dailyDealItemIds.Count);
        // The full time of the reset is stored in UTC, not the start of the day, and in the same
        // text form that `IsEarlierDay` reads.
        Assert.Equal("2026-03-10T20:00:00.000Z", player.lastResetTime);
    }

    /// <summary>
    /// Play time is in seconds and the limit is exclusive: exactly 300 keeps the old quests, 300.5
    /// replaces them.
    /// </summary>
    [Theory]
    [InlineData(300f, false)]
    [InlineData(300.5f, true)]
    public void The_reset_draws_two_or_three_new_quests_only_after_the_first_five_minutes_of_play(float playTime, bool renewed)
    {
        using var world = World();
        var player = world.Services.Game.myPlayer;
        player.playTime = playTime;
        var first = new PlayerQuest { questId = 1 };
        player.playerQuests = [first];
        player.questId = 1;
        var home = world.Runtime.CreateObject("Home").AddComponent<HomeUI>();

        home.DailyReset();

        if (renewed)
        {
            Assert.InRange(player.playerQuests.Count, 2, 3);
            Assert.DoesNotContain(first, player.playerQuests);
            // New ids carry on from the player's `questId`, which is 1 here, so two quests get 2
            // and 3, and a third gets 4.
            Assert.Equal(Enumerable.Range(2, player.playerQuests.Count), player.playerQuests.Select(q => q.questId));
        }
        else
        {
            Assert.Equal([first], player.playerQuests);
        }
    }

    [Fact]
    public void A_never_reset_player_is_reset_at_the_first_home_arrival_offline_and_not_again_the_same_day()
    {
        using var world = World();
        var player = world.Services.Game.myPlayer;
        player.campaignBattle = 7;
        Home(world);
        Assert.Equal(0, player.campaignBattle);
        Assert.NotEqual("", player.lastResetTime);

        // A fresh nonzero value shows whether the second arrival resets again. Both arrivals fall
        // on the same UTC day, so it must survive.
        player.campaignBattle = 5;
        // An empty scene is enough: it only has to take the place of Home, so that Home is loaded
        // anew.
        world.Runtime.Scenes.Register("Battle", _ => { });
        world.Runtime.Scenes.Load("Battle");
        Home(world);
        Assert.Equal(5, player.campaignBattle);
    }

    /// <summary>
    /// The last number is the days from the event's start to its current period: 10 days hold one
    /// whole week, so 7; 6 days hold none, so 0. A month counts as 30 days, so 45 gives 30.
    /// </summary>
    [Theory]
    [InlineData(GameEventResetType.Weekly, 10, 7)]
    [InlineData(GameEventResetType.Weekly, 6, 0)]
    [InlineData(GameEventResetType.Monthly, 45, 30)]
    [InlineData(GameEventResetType.Daily, 3, 3)]
    public void An_event_period_starts_at_its_last_whole_period_and_a_new_period_clears_all_but_the_top_player_reward(
        GameEventResetType type, int daysAgo, int periodStart)
    {
        // The start is at 05:00 while the reset is given midnight. Three days ago is thus only 2
        // days and 19 hours, yet the daily case expects 3, so periods must be counted by date and
        // not by elapsed hours.
        var start = Now.Date.AddDays(-daysAgo).AddHours(5);
        var entry = new PlayerEvent
        {
            gameEventResetType = type,
            startDate = start.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            isKillBossRewarded = true,
            isScoreRewarded = true,
            isTeamKillBossReward = true,
            isKillBoss = true,
            isTopPlayerRewarded = true,
            battleNumber = 4,
        };

        HomeUI.ResetEvent(entry, new GameEvent(), Now.Date);

        // The running number is the period's first date written as one integer. A weekly event
        // begun 10 days before 10 March 2026 started on 28 February, and 7 days later gives
        // 20260307.
        Assert.Equal(int.Parse(start.AddDays(periodStart).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture),
            System.Globalization.CultureInfo.InvariantCulture), entry.runningNumber);
        Assert.False(entry.isKillBossRewarded || entry.isScoreRewarded || entry.isTeamKillBossReward || entry.isKillBoss);
        Assert.True(entry.isTopPlayerRewarded);
        Assert.Equal(0, entry.battleNumber);
    }

    [Theory]
    [InlineData(DayOfWeek.Sunday)]
    [InlineData(DayOfWeek.Tuesday)]
    public void The_deals_hold_their_positions_and_the_first_card_is_epic_on_sundays_only(DayOfWeek day)
    {
        using var world = World();
        var game = world.Services.Game;
        DailyDeals.Draw(game, new BattleKit.Platform.RandomSource(7), day);
        var cards = game.myPlayer.dailyDealCardIds;
        var items = game.myPlayer.dailyDealItemIds;

        Assert.Equal(6, cards.Count);
        var first = DataHolder.Card(cards[0].itemId).rareType;
        Assert.True(day == DayOfWeek.Sunday ? first == RareType.Epic : first is RareType.Common or RareType.Rare, $"deal 0 is {first}");
        // The first card is the free one. The others must cost something and may not offer that
        // same card again.
        Assert.Equal(0, cards[0].price);
        Assert.All(cards.Skip(1), c => Assert.True(c.price > 0));
        Assert.DoesNotContain(cards.Skip(1), c => c.itemId == cards[0].itemId);

        Assert.Equal(18, items.Count);
        // The item list is laid out in blocks of three. Positions 6 to 8 hold fixed offers in a
        // fixed order, 9 to 11 tokens, 12 to 14 pieces, and 15 to 17 blank cards or items.
        Assert.Equal([(22, 5, 10), (23, 5, 20), (24, 5, 30)], items.Skip(6).Take(3).Select(d => (d.itemId, d.number, d.price)));
        Assert.All(items.Skip(6).Take(3), d => Assert.Equal(PriceType.Diamond, d.priceType));
        Assert.All(items.Skip(9).Take(3), d => Assert.InRange(d.itemId, 49, 53));
        Assert.All(items.Skip(12).Take(3), d => Assert.Equal((ItemType.Piece, 10, 70), (DataHolder.Item(d.itemId).itemType, d.number, d.price)));
        Assert.All(items.Skip(15), d => Assert.Contains(DataHolder.Item(d.itemId).itemType, new[] { ItemType.BlankCard, ItemType.BlankItem }));
        Assert.Equal((14, PriceType.Money), (game.myPlayer.dailyDealItemCombo2.itemId, game.myPlayer.dailyDealItemCombo2.priceType));
    }

    /// <summary>
    /// An even shuffle of five tokens would leave item 49 in front for about 40 of the 200 seeds.
    /// Finding none shows that the shuffle always moves the first entry away.
    /// </summary>
    [Fact]
    public void Over_two_hundred_seeds_no_deal_list_keeps_its_first_item_first()
    {
        using var world = World();
        var game = world.Services.Game;
        // The lists as the deals build them before their shuffle: the five tokens, then the pieces and the blank
        // cards and items by position in the item table.
        var items = Enumerable.Range(0, DataHolder.Items()!.GetDataCount()).Where(i => DataHolder.Item(i).isAvailable).ToList();
        var firstPiece = items.First(i => DataHolder.Item(i).itemType == ItemType.Piece);
        var firstBlank = items.First(i => DataHolder.Item(i).itemType == ItemType.BlankCard);
        // Collects every seed that breaks the rule, so a failure names all of them and not just
        // the first.
        var kept = new List<string>();
        for (var seed = 0; seed < 200; seed++)
        {
            DailyDeals.Draw(game, new BattleKit.Platform.RandomSource(seed), DayOfWeek.Monday);
            var deals = game.myPlayer.dailyDealItemIds;
            if (deals[DailyDeals.TokensAt].itemId == 49)
                kept.Add($"seed {seed}: token deal kept item 49");
            if (deals[DailyDeals.PiecesAt].itemId == firstPiece)
                kept.Add($"seed {seed}: piece deal kept item {firstPiece}");
            if (deals[DailyDeals.BlanksAt].itemId == firstBlank)
                kept.Add($"seed {seed}: blank deal kept item {firstBlank}");
        }
        Assert.Empty(kept);
    }

    [Fact]
    public void A_design_table_with_too_few_camp_items_still_gives_eighteen_item_deals()
    {
        // Cuts each camp down to its first item at most, so the draw has fewer different items
        // than it would normally choose from. The list must still reach its full length, because
        // the other blocks are found by position.
        var document = PackagedContent.WithRows<Camp>("CampData", rows =>
        {
            foreach (var row in rows)
            {
                row.itemIds = row.itemIds.Take(1).ToArray();
            }
        });
        using var world = World(document);
        var game = world.Services.Game;
        DailyDeals.Draw(game, new BattleKit.Platform.RandomSource(3), DayOfWeek.Monday);
        Assert.Equal(18, game.myPlayer.dailyDealItemIds.Count);
    }
}
