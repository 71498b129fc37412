using BattleKit.Platform;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The achievements tab from its shipped templates over a logged-in player: its rows, their texts and collecting through them.</summary>
public sealed class AchivementPanelTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    const int Wins = 4;         // "Win @@@ battles.", steps 10, 50, ...; 1000 coins at the first step, 2000 at the second
    const int DailyQuests = 10; // "Finish @@@ daily quests.", step 5, looping

    GameManager Game => world.Game;

    AchivementPanel Open()
    {
        var manager = DeckWorld.Manager(world.Run);
        if (manager.achivementPanel.IsAlive())
        {
            world.Run.Runtime.Destroy(manager.achivementPanel!.GameObject);
        }
        manager.OnAchivementPanel();
        world.Run.Runner.Step();
        return Assert.IsType<AchivementPanel>(manager.achivementPanel);
    }

    PlayerData Player(Action<PlayerData>? change = null)
    {
        var p = world.Fresh(r =>
        {
            r.totalWin = 1;
            r.win = 12;
            r.questNumber = 0;
            r.upgradeCard = 43;
            r.arenaId = 2;
            r.playerQuests =
            [
                new PlayerQuest { questId = 1, questState = QuestState.Complete, questType = QuestType.UpgradeCard, hardType = HardType.Hard, lastValue = 40, value = 43, requireValue = 3, chestId = 4 },
                new PlayerQuest { questId = 2, questState = QuestState.Ready, questType = QuestType.CastleBoss, hardType = HardType.Hard, arenaId = 2, requireValue = 150, isGreater = false, value = 1000, chestId = 4 },
            ];
            r.playerAchivements = [new PlayerAchivement { achivementId = DailyQuests }, new PlayerAchivement { achivementId = Wins }];
            change?.Invoke(r);
        });
        world.Run.Store.SetBool("NotificationAchivement", true);
        return p;
    }

    static string Text(BattleKit.Platform.UI.Label? label) => label?.Text ?? "";

    [Fact]
    public void The_tab_lists_the_quests_then_the_achievements_in_design_order_with_their_targets_and_progress()
    {
        var p = Player();
        var panel = Open();

        Assert.Equal(4, panel.items.Count);
        var (upgrade, castle, wins, daily) = (panel.items[0], panel.items[1], panel.items[2], panel.items[3]);
        Assert.Equal(("Daily quest", "Upgrade cards 3 times.", "3/3", true), (Text(upgrade.achivementName), Text(upgrade.description), Text(upgrade.progressText), upgrade.canCollect));
        Assert.Equal(("Beat the boss of castle 3-10 on Hard within 150 seconds.", "", false), (Text(castle.description), Text(castle.progressText), castle.canCollect));
        Assert.Equal(0f, castle.progress!.FillAmount);
        // Sorted in the record by the design order: the win achievement comes before the quest one.
        Assert.Equal([Wins, DailyQuests], p.playerAchivements.Select(a => a.achivementId));
        Assert.Equal(("Warlord", "Win 10 battles.", "12/10", true), (Text(wins.achivementName), Text(wins.description), Text(wins.progressText), wins.canCollect));
        Assert.Equal(("0/5", false), (Text(daily.progressText), daily.canCollect));
        Assert.Equal((1000, RewardType.Coin), (wins.rewardUI!.rewardData.number, wins.rewardUI.rewardData.rewardType));
        // The view aims at the last row that can be collected: the third of four.
        Assert.Equal(0.5f, panel.ScrollPosition);
        Assert.Same(wins, panel.GetCollectItem());
        Assert.False(world.Run.Store.TryGet<bool>("NotificationAchivement", out var badge) && badge);
    }

    [Fact]
    public void Collecting_a_quest_row_counts_it_once_and_opens_its_chest_and_the_row_shows_it_received()
    {
        var p = Player();
        var panel = Open();
        var row = panel.items[0];
        var (chests, opened) = (p.playerChests.Count, p.chestOpen);

        row.Collect();
        world.Run.Runner.Step(2);

        Assert.Equal((QuestState.Rewarded, 1, 1), (p.playerQuests[0].questState, p.questNumber, p.totalQuestNumber));
        Assert.Equal(chests + 1, p.playerChests.Count);
        Assert.Equal(4, p.playerChests[^1].chestId);
        Assert.Equal(opened + 1, p.chestOpen);
        Assert.True(row.rewardUI!.collected);
        Assert.False(row.canCollect);

        row.Collect();
        row.rewardUI.OnInfo();
        world.Run.Runner.Step(2);
        Assert.Equal((1, chests + 1), (p.questNumber, p.playerChests.Count));
    }

    [Fact]
    public void Collecting_an_achievement_pays_the_step_shown_and_the_row_moves_on_to_the_next_step()
    {
        var p = Player();
        var panel = Open();
        var row = panel.items[2];
        var coins = p.coin;

        row.Collect();
        world.Run.Runner.Step(3);

        Assert.Equal(coins + 1000, p.coin);
        Assert.Equal((1, 2), (p.playerAchivements[0].level, p.win));
        Assert.Equal(("Win 50 battles.", "2/50", false), (Text(row.description), Text(row.progressText), row.canCollect));
        Assert.Equal(2000, row.rewardUI!.rewardData.number);
        Assert.False(row.rewardUI.collected);
        Assert.False(row.rewardUI.canCollect);
    }

    [Fact]
    public void An_achievement_past_its_last_step_shows_the_last_target_full_and_its_reward_received()
    {
        Player(r => r.playerAchivements = [new PlayerAchivement { achivementId = Wins, level = 4 }, new PlayerAchivement { achivementId = 99 }]);
        var panel = Open();

        var row = Assert.Single(panel.items, r => r.PlayerAchivement is not null);
        Assert.Equal(("Win 1000 battles.", "12/1000", 1f), (Text(row.description), Text(row.progressText), row.progress!.FillAmount));
        Assert.Equal((4000, true, false), (row.rewardUI!.rewardData.number, row.rewardUI.collected, row.canCollect));
    }

    [Fact]
    public void With_nothing_to_collect_the_view_stays_at_the_top()
    {
        Player(r =>
        {
            r.playerQuests = [];
            r.playerAchivements = [];
        });
        var panel = Open();

        Assert.Empty(panel.items);
        Assert.Equal(1f, panel.ScrollPosition);
    }
}
