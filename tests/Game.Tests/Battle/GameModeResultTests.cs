/*
 * Plays the end of a battle without the battle: a test sets up the player, Open creates a
 * LevelEditor with the mode and a WinPanel, and Load or Complete then pays out. The assertions
 * compare the panel's reward lists with what the player really received. The logged-in game is one
 * fixture shared by the tests of the class, so a test normally takes a fresh player first, and
 * must remove its panel, editor and any BattleManager afterwards. Seeded random sources make the
 * rolled rewards predictable.
 */
using BattleKit.Platform;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>The result panel of the modes against the game over a logged-in player: each mode's rewards and progress, saved.</summary>
public sealed class GameModeResultTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    private WinPanel Open(ArenaType mode, HardType hard, Action<LevelEditor>? setup = null)
    {
        // A case that failed part-way leaves its objects behind; the next one starts clean.
        foreach (var old in world.Run.Runtime.FindObjectsOfType<LevelEditor>(includeInactive: true))
        {
            world.Run.Runtime.Destroy(old.GameObject);
        }
        world.Game.hardType = hard;
        var editor = world.Run.Runtime.CreateObject("LevelEditor").AddComponent<LevelEditor>();
        // Keeps the editor from loading a field by itself, as it is needed here for its settings
        // alone. The setup action runs after the mode is set and before the panel exists, so a
        // case can add its wave or arena in time.
        editor.loadOnStart = false;
        editor.arenaType = mode;
        setup?.Invoke(editor);
        return world.Run.Runtime.CreateObject("WinPanel").AddComponent<WinPanel>();
    }

    /// <summary>
    /// Either object may already be gone when this runs, the panel for instance after Close, so
    /// both are checked before they are destroyed.
    /// </summary>
    private static void Drop(WinPanel panel)
    {
        if (LevelEditor.instance is { } setup)
        {
            setup.Runtime.Destroy(setup.GameObject);
        }
        if (panel.IsAlive())
        {
            panel.Runtime.Destroy(panel.GameObject);
        }
    }

    /// <summary>
    /// The item depends on the difficulty and its number on the wave: on Easy wave 9 gives none,
    /// wave 10 the first and wave 101 four.
    /// </summary>
    [Theory]
    [InlineData(HardType.Easy, 9, 22, 0)]
    [InlineData(HardType.Easy, 10, 22, 1)]
    [InlineData(HardType.Hard, 24, 23, 1)]
    [InlineData(HardType.Heroic, 25, 24, 1)]
    [InlineData(HardType.Legend, 60, 61, 2)]
    [InlineData(HardType.Easy, 101, 22, 4)]
    public void An_endless_run_pays_coins_and_its_difficultys_item_by_the_waves_reached_and_keeps_the_best_wave(HardType hard, int wave, int item, int count)
    {
        var p = world.Fresh();
        var coins = p.coin;
        // A player without the item has no record of it, which counts as 0 here and in the
        // comparison below.
        var items = world.Game.GetPlayerItem(item)?.number ?? 0;
        var saves = p.saveVersion;
        var panel = Open(ArenaType.Endless, hard, e => e.wave = wave);

        panel.Complete();

        // The rate per wave is 2 coins on Easy and one more for each step up, so 24 waves on Hard
        // pay 24 x 3 = 72.
        var expected = wave * ((int)hard + 2);
        Assert.Equal(expected, panel.coin);
        // The three lists run in parallel: index 0 is the item and index 1 the coins. The item
        // entry stays even when its count is 0, so the coins keep their place.
        Assert.Equal([item, 0], panel.rewardIds);
        Assert.Equal([count, expected], panel.numbers);
        Assert.Equal([RewardType.Item, RewardType.Coin], panel.rewardTypes);
        Assert.Equal(items + count, world.Game.GetPlayerItem(item)?.number ?? 0);
        Assert.Equal(wave, p.endless[(int)hard]);
        Assert.True(p.saveVersion > saves, "the run was not saved");
        // Complete hands over the item and saves, but the coins reach the player at Close.
        // Checking before and after it guards against paying twice or not at all.
        Assert.Equal(coins, p.coin);
        panel.Close();
        Assert.Equal(coins + expected, p.coin);
        Drop(panel);
    }

    [Fact]
    public void The_last_endless_wave_won_pays_as_a_completed_run()
    {
        var p = world.Fresh();
        var panel = Open(ArenaType.Endless, HardType.Hard, e => e.wave = 101);

        // A win on the last wave comes in through Load and not through Complete, yet must pay by
        // the same rule: 101 x 3 coins and four items. It also adds to the player's wins.
        panel.Load(true);

        Assert.Equal(101 * 3, panel.coin);
        Assert.Equal([23, 0], panel.rewardIds);
        Assert.Equal(4, panel.numbers[0]);
        Assert.Equal(101, p.endless[1]);
        Assert.Equal(1, p.win);
        Drop(panel);
    }

    [Fact]
    public void A_boss_win_raises_the_boss_pays_by_its_new_level_rolls_its_chest_and_counts_the_boss_quest()
    {
        var p = world.Fresh(r => r.level = 30);
        var game = world.Game;
        game.dragonId = 44;
        // Starts one level below the expected 30, so the coins and the chest show whether the
        // raise comes before the payment.
        game.GetPlayerBoss(44).level = 29;
        // The value starts at 999 so that the 0 expected below can only come from the win writing
        // to the quest. Starting at 0, an untouched quest would pass as well.
        var quest = new PlayerQuest { questType = QuestType.Dragon, questState = QuestState.Ready, value = 999, isGreater = false, requireValue = 1000 };
        p.playerQuests = [quest];
        game.random.Seed(3);
        // A second source with the same seed foretells the chest roll. This holds as long as that
        // roll is the first draw taken from game.random after seeding, so an added earlier draw
        // would upset the test.
        var roll = new RandomSource(3).Range(0, 1000);
        var panel = Open(ArenaType.Boss, HardType.Easy);

        panel.Load(true);

        Assert.Equal(30, game.GetPlayerBoss(44).level);
        Assert.Equal(620, panel.coin);
        // u = roll - 20 x 30: below 100 chest 6, below 250 chest 7, below 500 chest 8 (a roll of at most 999 never reaches 5).
        var chest = roll < 700 ? 6 : roll < 850 ? 7 : 8;
        Assert.Equal([chest, 0], panel.rewardIds);
        Assert.Equal(RewardType.Chest, panel.rewardTypes[0]);
        Assert.Single(p.playerChests);
        Assert.Equal(0, quest.value);
        Drop(panel);
    }

    [Fact]
    public void A_boss_defeat_counts_the_battle_and_pays_nothing()
    {
        var p = world.Fresh();
        var game = world.Game;
        game.dragonId = 38;
        var battles = game.GetPlayerBoss(38).battleNumber;
        var panel = Open(ArenaType.Boss, HardType.Easy);

        panel.Load(false);
        panel.Close();

        Assert.Equal(battles + 1, game.GetPlayerBoss(38).battleNumber);
        Assert.Empty(panel.rewardIds);
        Assert.Equal(1, p.lose);
        Drop(panel);
    }

    [Theory]
    [InlineData(0, HardType.Legend)]
    [InlineData(3, HardType.Heroic)]
    [InlineData(5, HardType.Easy)]
    public void A_camp_win_pays_by_difficulty_grants_a_camp_item_and_uses_the_camp_up(int campId, HardType hard)
    {
        var p = world.Fresh(r => r.campId = campId);
        var game = world.Game;
        // The same seed feeds the game here and a twin source below, so the item roll must stay
        // the first draw the panel makes.
        game.random.Seed(17);
        // The roll the panel will draw: v = roll / (difficulty + 1); up to 4 a legend, 49 an epic, 299 a rare, else a
        // common, falling to the next lower rarity the camp holds.
        var v = new RandomSource(17).Range(0, 1000) / ((int)hard + 1);
        // The division lets higher difficulties reach better items: a roll of 640 is a common on
        // Easy, but on Heroic it becomes 640 / 3 = 213 and so a rare.
        var wanted = v <= 4 ? RareType.Legend : v <= 49 ? RareType.Epic : v <= 299 ? RareType.Rare : RareType.Common;
        var campItems = DataHolder.Camp(campId).itemIds.Where(id => DataHolder.Item(id).rareType <= RareType.Legend).ToList();
        // The search stops at Common even if the camp has none, in which case expected becomes
        // null and no item is due.
        while (wanted > RareType.Common && !campItems.Any(id => DataHolder.Item(id).rareType == wanted))
        {
            wanted--;
        }
        RareType? expected = campItems.Any(id => DataHolder.Item(id).rareType == wanted) ? wanted : null;
        // The mana the player spent counts for the bandit quests of the difficulty.
        var quest = new PlayerQuest { questType = QuestType.BanditMana, questState = QuestState.Ready, hardType = hard, requireValue = 1000 };
        p.playerQuests = [quest];
        var battle = world.Run.Runtime.CreateObject("BattleManager").AddComponent<BattleManager>();
        // The panel takes the spent mana from the BattleManager, and 23.6 counts as 23 in the
        // quest. The manager is destroyed right after Load so that later tests do not find it.
        battle.manaUsed = 23.6f;
        var panel = Open(ArenaType.Camp, hard, e => e.arenaId = campId);
        // Creating the panel has already cleared the player's camp, before any result is loaded.
        // The camp therefore has to reach the panel through the editor's arenaId.
        Assert.Equal(-1, p.campId);

        panel.Load(true);
        world.Run.Runtime.Destroy(battle.GameObject);
        Assert.Equal(23, quest.value);

        var gold = game.dataConfiguration.goldVictory[campId] * ((int)hard + 1);
        Assert.Equal(gold, panel.coin);
        if (expected is { } rarity)
        {
            // Which item of the rarity is granted is left to chance, so its id is taken from the
            // panel and then checked for camp, rarity and count.
            var item = panel.rewardIds[0];
            Assert.Equal([item, 0], panel.rewardIds);
            Assert.Contains(item, campItems);
            Assert.Equal(rarity, DataHolder.Item(item).rareType);
            var (least, most) = rarity switch { RareType.Rare => (2, 4), RareType.Common => (3, 6), _ => (1, 1) };
            Assert.InRange(panel.numbers[0], least, most);
            Assert.Equal(panel.numbers[0], world.Game.GetPlayerItem(item)?.number ?? 0);
        }
        else
        {
            // A camp without a common item gives none when the roll asks for one.
            Assert.Equal([0], panel.rewardIds);
        }
        Drop(panel);
    }

    /// <summary>
    /// A roll of 999 is divided by 4 at difficulty 3, giving 249 and so a rare, but stays a common
    /// at 0. The boss flag improves the roll too: 14 lies beyond the legend limit of 4 without a
    /// boss, yet gives a legend with one.
    /// </summary>
    [Theory]
    [InlineData(999, 3, false, RareType.Rare, 2, 4)]
    [InlineData(999, 3, true, RareType.Rare, 4, 8)]
    [InlineData(999, 0, false, RareType.Common, 3, 6)]
    [InlineData(4, 0, false, RareType.Legend, 1, 1)]
    [InlineData(40, 0, false, RareType.Epic, 1, 1)]
    [InlineData(14, 0, true, RareType.Legend, 1, 1)]
    public void The_camp_item_roll_picks_a_rarity_and_a_count_by_difficulty_and_boss(int roll, int hard, bool boss, RareType rarity, int least, int most)
    {
        world.Current();
        var items = DataHolder.Items()!.items;
        // One item of each rarity, so the rolled rarity is never missing.
        int[] pool = [.. new[] { RareType.Common, RareType.Rare, RareType.Epic, RareType.Legend }.Select(r => Array.FindIndex(items, i => i.rareType == r))];
        // The roll is fixed, so the seeds vary just the count within its range.
        for (var seed = 0; seed < 20; seed++)
        {
            var item = ResultRolls.CampItem(pool, roll, hard, boss, new RandomSource(seed));
            Assert.NotNull(item);
            Assert.Equal(rarity, items[item!.Value.itemId].rareType);
            Assert.InRange(item.Value.count, least, most);
            // A boss doubles the count of rares and commons, which turns 2 to 4 into 4 to 8, so an
            // odd number would mean the doubling was lost.
            if (boss && rarity is RareType.Rare or RareType.Common)
            {
                Assert.Equal(0, item.Value.count % 2);
            }
        }
        // A missing rarity falls to the next lower one; with no common item there is none.
        int[] commonsOnly = [pool[0]];
        // A roll of 0 asks for a legend and has to fall through every rarity to the common.
        Assert.Equal(pool[0], ResultRolls.CampItem(commonsOnly, 0, 0, false, new RandomSource(1))!.Value.itemId);
        // The fall goes downwards alone: a common roll does not climb to the legend in the pool,
        // and the result is null.
        Assert.Null(ResultRolls.CampItem([pool[3]], 999, 0, false, new RandomSource(1)));
    }

    /// <summary>
    /// 20 times the level is taken off the roll first. At level 30 that is 600, so 699 leaves 99
    /// for chest 6 and 700 leaves 100 for chest 7. At level 0 the roll counts as it is, and 500
    /// reaches chest 5, which level 30 cannot.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 6)]
    [InlineData(699, 30, 6)]
    [InlineData(700, 30, 7)]
    [InlineData(850, 30, 8)]
    [InlineData(999, 30, 8)]
    [InlineData(99, 0, 6)]
    [InlineData(249, 0, 7)]
    [InlineData(499, 0, 8)]
    [InlineData(500, 0, 5)]
    public void The_boss_chest_moves_up_with_the_bosss_level(int roll, int level, int chest) =>
        Assert.Equal(chest, ResultRolls.BossChest(roll, level));

    [Fact]
    public void A_dragon_win_pays_by_the_stage_grants_a_dragon_item_climbs_a_stage_and_a_defeat_counts_the_battle()
    {
        var p = world.Fresh();
        var game = world.Game;
        game.GetPlayerDragon().stage = 12;
        var panel = Open(ArenaType.Dragon, HardType.Easy);

        panel.Load(true);

        Assert.Equal(63, panel.coin);
        Assert.Contains(panel.rewardIds[0], new[] { WinPanel.DragonItemA, WinPanel.DragonItemB });
        Assert.InRange(panel.numbers[0], 1, 2);
        Assert.Equal(RewardType.Item, panel.rewardTypes[0]);
        Assert.Equal(13, game.GetPlayerDragon().stage);
        Assert.Equal(13, game.GetPlayerDragon().highestStage);
        Drop(panel);

        var battles = game.GetPlayerDragon().battleNumber;
        // The defeat is played by the same player right after the win, so the stage must stay at
        // the 13 just reached while the battle count rises by one.
        var lost = Open(ArenaType.Dragon, HardType.Easy);
        lost.Load(false);
        Assert.Equal(13, game.GetPlayerDragon().stage);
        Assert.Equal(battles + 1, game.GetPlayerDragon().battleNumber);
        Assert.Empty(lost.rewardIds);
        Drop(lost);
        Assert.Equal(2, p.win + p.lose);
    }

    [Fact]
    public void A_level_scored_event_win_pays_by_the_next_level_grants_its_reward_and_climbs_a_level()
    {
        world.Fresh();
        var game = world.Game;
        // The event id 100 selects the player's record, and the record's gameEventId 0 selects the
        // data row. The two numbers are independent of each other.
        game.eventId = 100;
        var record = game.GetPlayerEvent(100);
        record.gameEventId = 0;
        record.level = 4;
        var row = DataHolder.GameEvent(0);
        var battle = world.Run.Runtime.CreateObject("BattleManager").AddComponent<BattleManager>();
        battle.gameEvent = row;
        var panel = Open(ArenaType.Event, HardType.Easy);

        panel.Load(true);

        // The record starts at level 4, and the coins are those of level 5, the one this win leads
        // to.
        Assert.Equal(row.rewardWin.GetRewardCoin(5), panel.coin);
        Assert.Equal(2, panel.rewardIds.Count);
        Assert.Contains(panel.rewardIds[0], row.rewardWin.rewardIds);
        Assert.Equal(row.rewardWin.rewardType, panel.rewardTypes[0]);
        Assert.Equal(5, record.level);
        Drop(panel);
        world.Run.Runtime.Destroy(battle.GameObject);
        // The game object outlives this test in the shared fixture, so the event chosen above is
        // cleared for the tests that follow.
        game.eventId = -1;
    }
}
