/*
 * Covers the life of a daily quest: drawn at random, moved forward by counters or battle results,
 * completed with a popup and a badge, then collected. Counter quests are tested by CheckQuest,
 * which compares a counter in the player record with the value noted when the quest was drawn;
 * result quests are fed by CompleteQuest after a battle. The logged-in game is shared by the tests
 * of the class, so each takes a fresh player record and sets the generator, configuration,
 * difficulty or badge it depends on.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>The daily quests over a logged-in player: drawn on a seeded generator, moved by counters and battle results, collected.</summary>
public sealed class QuestTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// The draws depend on this number. Another seed may give other quests, but the assertions
    /// check rules and wide ranges, not one particular draw.
    /// </summary>
    const int Seed = 20261227;

    GameManager Game => world.Game;

    /// <summary>
    /// Installs the recorder that stands in for the screens and notes calls such as
    /// MessageDialog:227. Tests that ignore the result call this for the registration alone.
    /// </summary>
    RecordingNeighbours Screens()
    {
        var screens = RecordingNeighbours.RegisterIn(world.Run.Runtime);
        return screens;
    }

    /// <summary>
    /// Badges live in the save store under the name with Notification in front; a badge that was
    /// never stored reads as off.
    /// </summary>
    bool Badge(string name) => world.Run.Store.TryGet<bool>("Notification" + name, out var on) && on;

    /// <summary>
    /// A record with every counter the goals read: arena 5 (castles unlock to 10), level 9, 40 card and 3 item
    /// upgrades, 7 chests opened, best waves 37/99/150/0, bosses at 3 and 5, 25 season wins.
    /// </summary>
    PlayerData CountedPlayer() => world.Fresh(p =>
    {
        p.totalWin = 1;
        p.arenaId = 5;
        p.level = 9;
        p.upgradeCard = 40;
        p.upgradeItem = 3;
        p.chestOpen = 7;
        p.endless = [37, 99, 150, 0];
        p.playerBosses = [new PlayerBoss { bossId = 1, level = 3 }, new PlayerBoss { bossId = 2, level = 5 }];
    });

    // type → (require, last value) at Easy, Hard, Heroic, Legend for the record above
    static readonly Dictionary<QuestType, (int Require, int Last)[]> Expected = new()
    {
        [QuestType.CastleBoss] = [(140, 0), (150, 0), (160, 0), (170, 0)],
        [QuestType.Dragon] = [(120, 0), (100, 0), (80, 0), (60, 0)],
        [QuestType.BanditMana] = [(30, 0), (30, 0), (30, 0), (30, 0)],
        [QuestType.UpgradeCard] = [(1, 40), (3, 40), (6, 40), (9, 40)],
        [QuestType.OpenChest] = [(2, 7), (7, 7), (12, 7), (17, 7)],
        [QuestType.UpgradeItem] = [(1, 3), (1, 3), (2, 3), (3, 3)],
        [QuestType.EndlessLevel] = [(4, 37), (0, 99), (0, 100), (5, 0)],
        [QuestType.WinArena] = [(10, 25), (15, 25), (20, 25), (25, 25)],
    };

    [Fact]
    public void Quests_drawn_on_a_fixed_seed_follow_the_goal_table_and_about_one_in_twenty_is_legend()
    {
        var p = CountedPlayer();
        Game.dataConfiguration.unlockCastleId = 10;
        // Season wins sit in the season record and not among the fields CountedPlayer fills, so
        // they are set here; 25 is the last value the table expects for WinArena.
        Game.GetPlayerSeason().trophyWin = 25;
        Game.random = new RandomSource(Seed);
        var seen = new HashSet<(QuestType, HardType)>();
        var legend = 0;
        const int draws = 300;

        for (var i = 0; i < draws; i++)
        {
            var id = p.questId;
            Game.NewQuest();
            // A draw must add exactly one quest. The list is emptied right after, so the next draw
            // is checked alone as well.
            var q = Assert.Single(p.playerQuests);
            p.playerQuests.Clear();
            // The difficulty is the index into the table row, Easy being 0 and Legend 3.
            var (require, last) = Expected[q.questType][(int)q.hardType];
            // Castle, dragon and mana quests are judged by a battle result where lower is better.
            // They start at 1000, above every limit in the table, so an unplayed quest cannot look
            // finished.
            var result = q.questType is QuestType.CastleBoss or QuestType.Dragon or QuestType.BanditMana;
            // Quest ids count up by one per draw, the arena is bound for castle quests alone, and
            // the chest follows the difficulty: Easy gives chest 3, Legend chest 6.
            Assert.Equal(
                (id + 1, QuestState.Ready, require, last, !result, result ? 1000 : 0, q.questType == QuestType.CastleBoss ? 5 : 0, (int)q.hardType + 3),
                (q.questId, q.questState, q.requireValue, q.lastValue, q.isGreater, q.value, q.arenaId, q.chestId));
            seen.Add((q.questType, q.hardType));
            legend += q.hardType == HardType.Legend ? 1 : 0;
        }

        // Eight kinds at three difficulties make 24 pairs that must all turn up within 300 draws.
        // Legend is left out because it is too rare to be expected for every kind.
        foreach (var type in Enum.GetValues<QuestType>())
        {
            foreach (var d in (HardType[])[HardType.Easy, HardType.Hard, HardType.Heroic])
            {
                Assert.Contains((type, d), seen);
            }
        }
        // One in twenty of 300 draws is about 15; the range is wide so that it checks the rarity
        // and not the exact sequence.
        Assert.InRange(legend, 3, 40);
    }

    [Theory]
    // current arena, castles unlocked to, difficulty → castle quest's limit and arena
    [InlineData(5, 10, HardType.Hard, 150, 5)]
    [InlineData(8, 6, HardType.Easy, 144, 6)]
    [InlineData(8, 6, HardType.Legend, 174, 6)]
    [InlineData(0, 10, HardType.Easy, 90, 0)]
    public void A_castle_quest_is_bound_to_the_current_arena_capped_at_the_unlocked_castles(int current, int unlocked, HardType d, int require, int arena)
    {
        // The quest uses the lower of the two arenas: 8 with castles unlocked to 6 gives arena 6.
        // In that arena Easy has the limit 144 and Legend, three steps harder, 174.
        var p = world.Fresh(r => r.arenaId = current);
        Game.dataConfiguration.unlockCastleId = unlocked;
        Game.random = new RandomSource(Seed);
        PlayerQuest? quest = null;
        // A kind and difficulty cannot be asked for, so quests are drawn until the wanted pair
        // appears, with a cap that ends the loop if it never does.
        for (var i = 0; i < 2000 && quest is null; i++)
        {
            Game.NewQuest();
            quest = p.playerQuests.FirstOrDefault(q => q.questType == QuestType.CastleBoss && q.hardType == d);
            // While nothing has been found, quest is null and this empties the list; once found,
            // the quest alone is kept.
            p.playerQuests.RemoveAll(q => q != quest);
        }
        Assert.NotNull(quest);
        Assert.Equal((require, arena, false, 1000), (quest!.requireValue, quest.arenaId, quest.isGreater, quest.value));
        // The configuration belongs to the shared game, so the value the other tests work with is
        // put back.
        Game.dataConfiguration.unlockCastleId = 10;
    }

    [Fact]
    public void A_reset_leaves_two_or_three_ready_quests_numbered_on_and_the_same_seed_draws_them_again()
    {
        var p = CountedPlayer();
        var counts = new HashSet<int>();
        List<(QuestType, HardType)>? first = null;
        for (var round = 0; round < 30; round++)
        {
            var before = p.questId;
            Game.random = new RandomSource(Seed + round);
            Game.ResetQuest();
            Assert.InRange(p.playerQuests.Count, 2, 3);
            // Numbering goes on from the last id and does not restart: with questId at 10, a reset
            // to three quests gives 11, 12 and 13.
            Assert.Equal(Enumerable.Range(before + 1, p.playerQuests.Count), p.playerQuests.Select(q => q.questId));
            Assert.All(p.playerQuests, q => Assert.Equal(QuestState.Ready, q.questState));
            counts.Add(p.playerQuests.Count);
            if (round == 0)
            {
                first = [.. p.playerQuests.Select(q => (q.questType, q.hardType))];
            }
        }
        // Thirty seeds must produce both sizes; a reset that always gave two would pass the range
        // check above but fail here.
        Assert.Equal([2, 3], counts.Order());

        Game.random = new RandomSource(Seed);
        Game.ResetQuest();
        // Only kind and difficulty are compared, because the ids have moved on since round 0.
        Assert.Equal(first, p.playerQuests.Select(q => (q.questType, q.hardType)));
    }

    [Fact]
    public void A_counter_quest_completes_at_the_check_that_sees_its_goal_with_the_badge_and_popup_227()
    {
        var p = CountedPlayer();
        var screens = Screens();
        // The store outlives a single test, so the badge is cleared first; otherwise one left on
        // would spoil the check below.
        world.Run.Store.SetBool("NotificationAchivement", false);
        // The goal is growth since the draw: 40 upgrades then and 3 required, so 42 is one short
        // and 43 completes it.
        var quest = new PlayerQuest { questId = 1, questState = QuestState.Ready, questType = QuestType.UpgradeCard, lastValue = 40, requireValue = 3 };
        p.playerQuests = [quest];

        p.upgradeCard = 42;
        Game.CheckQuest();
        // The check writes the current counter into the quest even when the goal is not reached,
        // so progress can be shown.
        Assert.Equal((QuestState.Ready, 42), (quest.questState, quest.value));
        Assert.DoesNotContain("MessageDialog:227", screens.calls);
        Assert.False(Badge("Achivement"));
        Assert.False(Game.HaveDoneAnyQuest());

        p.upgradeCard = 43;
        Game.CheckQuest();
        Assert.Equal(QuestState.Complete, quest.questState);
        Assert.Equal(1, screens.Count("MessageDialog:227"));
        Assert.True(Badge("Achivement"));
        Assert.True(Game.HaveDoneAnyQuest());

        // A completed quest is no longer tested.
        p.upgradeCard = 50;
        Game.CheckQuest();
        Assert.Equal((43, 1), (quest.value, screens.Count("MessageDialog:227")));
    }

    [Fact]
    public void A_new_season_lowers_the_baseline_of_a_win_quest_and_a_goal_of_zero_waves_completes_at_once()
    {
        var p = CountedPlayer();
        Screens();
        Game.dataConfiguration.seasonId = 41;
        Game.GetPlayerSeason().trophyWin = 25;
        var wins = new PlayerQuest { questId = 1, questState = QuestState.Ready, questType = QuestType.WinArena, lastValue = 25, requireValue = 10 };
        var waves = new PlayerQuest { questId = 2, questState = QuestState.Ready, questType = QuestType.EndlessLevel, hardType = HardType.Hard, lastValue = 99, requireValue = 0 };
        p.playerQuests = [wins, waves];

        // Wins start again at 0 in the new season. With the old baseline of 25 the quest would
        // need 35 wins, so the check lowers the baseline to 0 and 10 wins are enough: 9 stays
        // Ready, 10 completes.
        Game.dataConfiguration.seasonId = 42;
        Game.CheckQuest();
        Assert.Equal((QuestState.Ready, 0, 0), (wins.questState, wins.value, wins.lastValue));
        // Zero further waves are required, so 99 against a baseline of 99 already meets the goal
        // at the first check.
        Assert.Equal((QuestState.Complete, 99), (waves.questState, waves.value));

        Game.GetPlayerSeason().trophyWin = 9;
        Game.CheckQuest();
        Assert.Equal(QuestState.Ready, wins.questState);
        Game.GetPlayerSeason().trophyWin = 10;
        Game.CheckQuest();
        Assert.Equal(QuestState.Complete, wins.questState);
    }

    [Fact]
    public void Battle_results_reach_only_quests_of_their_kind_arena_and_difficulty_and_keep_the_best_time()
    {
        var p = CountedPlayer();
        var screens = Screens();
        var castle = new PlayerQuest { questId = 1, questState = QuestState.Ready, questType = QuestType.CastleBoss, hardType = HardType.Hard, arenaId = 4, requireValue = 120, isGreater = false, value = 1000 };
        var boss = new PlayerQuest { questId = 2, questState = QuestState.Ready, questType = QuestType.Dragon, hardType = HardType.Heroic, requireValue = 80, isGreater = false, value = 1000 };
        p.playerQuests = [castle, boss];

        Game.hardType = HardType.Easy;
        // Sixty seconds would beat the limit, but the battle was Easy and the quest is Hard, so
        // the result is not taken over.
        Game.CompleteQuest(QuestType.CastleBoss, 60, 4);
        Assert.Equal(1000, castle.value);

        Game.hardType = HardType.Hard;
        // The first call is for another arena and is ignored. Of the next two the lower time is
        // kept: 150 is stored, and the later 170 does not replace it. It is still above the limit
        // of 120, so the quest stays Ready.
        Game.CompleteQuest(QuestType.CastleBoss, 100, 3);
        Game.CompleteQuest(QuestType.CastleBoss, 150, 4);
        Game.CompleteQuest(QuestType.CastleBoss, 170, 4);
        Assert.Equal((QuestState.Ready, 150), (castle.questState, castle.value));
        // A time equal to the limit counts as reached.
        Game.CompleteQuest(QuestType.CastleBoss, 120, 4);
        Assert.Equal((QuestState.Complete, 120), (castle.questState, castle.value));

        // A boss quest takes a fast enough win at any difficulty.
        Game.hardType = HardType.Easy;
        Game.CompleteQuest(QuestType.Dragon, 81, 0);
        Assert.Equal(QuestState.Ready, boss.questState);
        Game.CompleteQuest(QuestType.Dragon, 75, 0);
        Assert.Equal((QuestState.Complete, 75), (boss.questState, boss.value));
        // One popup for each of the two quests; the results that fell short raised none.
        Assert.Equal(2, screens.Count("MessageDialog:227"));
    }

    [Fact]
    public void Collecting_a_completed_quest_counts_once_and_a_second_collect_only_clears_the_badge()
    {
        var p = CountedPlayer();
        var screens = Screens();
        p.questNumber = 4;
        p.totalQuestNumber = 9;
        p.playerQuests = [new PlayerQuest { questId = 7, questState = QuestState.Complete, questType = QuestType.OpenChest }];
        world.Run.Store.SetBool("NotificationAchivement", true);
        var saves = p.saveVersion;

        Game.CollectQuest(7);
        Assert.Equal((QuestState.Rewarded, 5, 10), (p.playerQuests[0].questState, p.questNumber, p.totalQuestNumber));
        // Collecting saves the record once; the second collect must leave the version where it is,
        // which shows that it neither counts nor saves.
        Assert.Equal(saves + 1, p.saveVersion);
        Assert.True(Badge("Achivement"));

        // Emptied so that the assertion below sees the calls of the second collect alone.
        screens.calls.Clear();
        Game.CollectQuest(7);
        Assert.Equal((5, 10, saves + 1), (p.questNumber, p.totalQuestNumber, p.saveVersion));
        Assert.False(Badge("Achivement"));
        Assert.Equal([nameof(IHomeUI.CheckNotifcation)], screens.calls);
        Assert.Same(p.playerQuests[0], Game.GetPlayerQuest(7));
        Assert.Null(Game.GetPlayerQuest(8));
    }

    [Fact]
    public void A_won_castle_boss_stage_reports_its_battle_seconds_to_the_quests_of_that_arena()
    {
        var p = CountedPlayer();
        Screens();
        Game.hardType = HardType.Hard;
        var quest = new PlayerQuest { questId = 1, questState = QuestState.Ready, questType = QuestType.CastleBoss, hardType = HardType.Hard, arenaId = 2, requireValue = 100, isGreater = false, value = 1000 };
        p.playerQuests = [quest];
        var runtime = world.Run.Runtime;
        var battle = runtime.CreateObject("BattleManager").AddComponent<BattleManager>();
        // The battle time reaches the quest in whole seconds with the fraction dropped: 96.7 is
        // stored as 96, not 97, and is within the limit of 100.
        battle.gameTime = 96.7f;
        var setup = runtime.CreateObject("LevelEditor").AddComponent<LevelEditor>();
        setup.loadOnStart = false;
        setup.arenaType = ArenaType.Campaign;
        // Has to equal the quest's arenaId, as a result from another arena would be ignored.
        setup.arenaId = 2;
        setup.stage = 9;
        var panel = runtime.CreateObject("WinPanel").AddComponent<WinPanel>();
        try
        {
            // Showing the panel as won is what reports the result; the test makes no CompleteQuest
            // call of its own.
            panel.Load(true);
            Assert.Equal((QuestState.Complete, 96), (quest.questState, quest.value));
        }
        finally
        {
            // The runtime is shared with the other tests, so the battle objects are removed even
            // when the assertion fails; left behind, they could be picked up later as a running
            // battle.
            runtime.Destroy(panel.GameObject);
            runtime.Destroy(setup.GameObject);
            runtime.Destroy(battle.GameObject);
        }
    }
}
