/*
 * Runs the achievements tab against a logged-in player and checks what its rows show, pay out and
 * save. A test first writes a known record with Player, then gets a new panel from Open, and then
 * reads or presses the rows in panel.items, where quests stand before achievements. Collecting is
 * followed by runner steps before the results are checked. The LoggedInGame world is shared by the
 * tests of the class, so Player rebuilds the record, Open clears old panels, and tests that alter
 * the dialog text or the backend clock put them back.
 */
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

    /// <summary>
    /// Gives a panel built from the current player: the one left by an earlier test is destroyed
    /// first, so call this after Player. The list of popups is copied with ToList before any is
    /// destroyed, because destroying changes what the search runs over.
    /// </summary>
    AchivementPanel Open()
    {
        var manager = DeckWorld.Manager(world.Run);
        // A chest opening left by an earlier collect goes first.
        foreach (var popup in world.Run.Runtime.FindObjectsOfType<UIPanel>(includeInactive: true).Where(p => p.kind == PanelKind.Popup).ToList())
        {
            world.Run.Runtime.Destroy(popup.GameObject);
        }
        if (manager.achivementPanel.IsAlive())
        {
            world.Run.Runtime.Destroy(manager.achivementPanel!.GameObject);
        }
        manager.OnAchivementPanel();
        // One frame passes before the rows are read.
        world.Run.Runner.Step();
        return Assert.IsType<AchivementPanel>(manager.achivementPanel);
    }

    /// <summary>
    /// Writes the base record: a finished upgrade quest, a castle quest without a usable result,
    /// and two achievements. The change callback runs last, so whatever a test sets there replaces
    /// the base values.
    /// </summary>
    PlayerData Player(Action<PlayerData>? change = null)
    {
        var p = world.Fresh(r =>
        {
            r.totalWin = 1;
            // The win achievement counts from win, not totalWin: these 12 wins show as 12/10 on
            // its first step.
            r.win = 12;
            r.questNumber = 0;
            // Matches the upgrade quest's value below, whose progress is 43 - 40 = 3 of the 3
            // required.
            r.upgradeCard = 43;
            r.arenaId = 2;
            r.playerQuests =
            [
                new PlayerQuest { questId = 1, questState = QuestState.Complete, questType = QuestType.UpgradeCard, hardType = HardType.Hard, lastValue = 40, value = 43, requireValue = 3, chestId = 4 },
                new PlayerQuest { questId = 2, questState = QuestState.Ready, questType = QuestType.CastleBoss, hardType = HardType.Hard, arenaId = 2, requireValue = 150, isGreater = false, value = 1000, chestId = 4 },
            ];
            // Listed against the design order on purpose of the sort check: opening the tab must
            // turn 10, 4 into 4, 10.
            r.playerAchivements = [new PlayerAchivement { achivementId = DailyQuests }, new PlayerAchivement { achivementId = Wins }];
            change?.Invoke(r);
        });
        // The badge starts lit so that a test can see that opening the tab puts it out.
        world.Run.Store.SetBool("NotificationAchivement", true);
        return p;
    }

    /// <summary>
    /// A missing label reads as an empty text, so comparisons fail with a readable difference
    /// instead of a null error.
    /// </summary>
    static string Text(BattleKit.Platform.UI.Label? label) => label?.Text ?? "";

    [Fact]
    public void The_tab_lists_the_quests_then_the_achievements_in_design_order_with_their_targets_and_progress()
    {
        var p = Player();
        var panel = Open();

        Assert.Equal(4, panel.items.Count);
        var (upgrade, castle, wins, daily) = (panel.items[0], panel.items[1], panel.items[2], panel.items[3]);
        Assert.Equal(("Daily quest", "Upgrade cards 3 times.", "3/3", true), (Text(upgrade.achivementName), Text(upgrade.description), Text(upgrade.progressText), upgrade.canCollect));
        // The castle number is arenaId + 1, so arena 2 reads 3-10. The value 1000 counts as no
        // result yet, which leaves the progress text empty and the bar at zero.
        Assert.Equal(("Beat the boss of castle 3-10 on Hard within 150 seconds.", "", false), (Text(castle.description), Text(castle.progressText), castle.canCollect));
        Assert.Equal(0f, castle.progress!.FillAmount);
        // Sorted in the record by the design order: the win achievement comes before the quest one.
        Assert.Equal([Wins, DailyQuests], p.playerAchivements.Select(a => a.achivementId));
        // The progress text is not capped at the target: 12 wins against 10 stay 12/10.
        Assert.Equal(("Warlord", "Win 10 battles.", "12/10", true), (Text(wins.achivementName), Text(wins.description), Text(wins.progressText), wins.canCollect));
        Assert.Equal(("0/5", false), (Text(daily.progressText), daily.canCollect));
        Assert.Equal((1000, RewardType.Coin), (wins.rewardUI!.rewardData.number, wins.rewardUI.rewardData.rewardType));
        // The view aims at the last row that can be collected: the third of four.
        Assert.Equal(0.5f, panel.ScrollPosition);
        // Two rows can be collected, the first and the third, and the later one is picked. Its
        // index 2 among 4 rows fits the position above, 1 - 2/4 = 0.5, where 1 is the top.
        Assert.Same(wins, panel.GetCollectItem());
        // A badge that is absent from the store passes as well as one stored as false.
        Assert.False(world.Run.Store.TryGet<bool>("NotificationAchivement", out var badge) && badge);
    }

    [Fact]
    public void Collecting_a_quest_row_counts_it_once_and_opens_its_chest_and_the_row_shows_it_received()
    {
        var p = Player();
        var panel = Open();
        var row = panel.items[0];
        // Taken before collecting, since the checks below compare against the player's starting
        // counts.
        var (chests, opened) = (p.playerChests.Count, p.chestOpen);

        row.Collect();
        world.Run.Runner.Step(2);

        Assert.Equal((QuestState.Rewarded, 1, 1), (p.playerQuests[0].questState, p.questNumber, p.totalQuestNumber));
        Assert.Equal(chests + 1, p.playerChests.Count);
        // The reward chest is appended, so it is the last one and carries the quest's chestId.
        Assert.Equal(4, p.playerChests[^1].chestId);
        Assert.Equal(opened + 1, p.chestOpen);
        Assert.True(row.rewardUI!.collected);
        Assert.False(row.canCollect);

        // A second collect and a press on the reward itself must both leave the counts alone.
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
        // Collecting uses up the step's target: 12 - 10 leaves 2 wins towards the next step. Index
        // 0 is the win achievement here because opening the tab sorted the list.
        Assert.Equal((1, 2), (p.playerAchivements[0].level, p.win));
        Assert.Equal(("Win 50 battles.", "2/50", false), (Text(row.description), Text(row.progressText), row.canCollect));
        Assert.Equal(2000, row.rewardUI!.rewardData.number);
        // The row now stands for the 50-win step, so the received mark of the step just paid must
        // be gone.
        Assert.False(row.rewardUI.collected);
        Assert.False(row.rewardUI.canCollect);
    }

    [Fact]
    public void An_achievement_past_its_last_step_shows_the_last_target_full_and_its_reward_received()
    {
        // Level 4 lies past the last step, so the row falls back to that step's target and reward.
        // The record with id 99 gets no row, which the single match below proves.
        Player(r => r.playerAchivements = [new PlayerAchivement { achivementId = Wins, level = 4 }, new PlayerAchivement { achivementId = 99 }]);
        var panel = Open();

        var row = Assert.Single(panel.items, r => r.PlayerAchivement is not null);
        // The bar is full although the text says 12/1000: a finished achievement does not take its
        // fill from the ratio.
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

    [Fact]
    public void A_castle_boss_quest_fills_its_markers_in_order()
    {
        Player(r => r.playerQuests =
        [
            new PlayerQuest { questId = 1, questState = QuestState.Start, questType = QuestType.CastleBoss, hardType = HardType.Hard, requireValue = 3, lastValue = 2, arenaId = 1, chestId = 4 },
        ]);
        // Every marker in one text: "@@@" goes before "@", so the three-sign marker is never read as three "@".
        var row = DataHolder.Dialog(AchivementUI.QuestDescriptionDialog);
        // The dialog row belongs to the loaded design data that other tests read too, so its text
        // is kept here and restored in the finally block even when the check fails.
        var text = row.GetName(0);
        row.SetName(0, "@@@|@|%%%|$$$|###");
        try
        {
            var panel = Open();
            // With requireValue 3, lastValue 2 and arenaId 1, both @ markers give 3, %%% gives 3 +
            // 2 = 5, $$$ gives castle 2-10, and ### gives the name in dialog 22.
            Assert.Equal("3|3|5|2-10|" + DataHolder.Dialog(22).GetName(0), Text(panel.items[0].description));
        }
        finally
        {
            row.SetName(0, text);
        }
    }

    /// <summary>
    /// Lower is better for this quest, so the fill is the requirement over the result: 150 / 300 =
    /// 0.5. The values 1 and 1000 sit just outside the shown range and leave text and bar empty.
    /// </summary>
    [Theory]
    [InlineData(1, "", 0f)]
    [InlineData(1000, "", 0f)]
    [InlineData(300, "300", 0.5f)]
    public void A_result_quest_shows_its_best_result_only_between_two_and_999(int value, string text, float fill)
    {
        Player(r => r.playerQuests =
        [
            new PlayerQuest { questId = 2, questState = QuestState.Start, questType = QuestType.CastleBoss, hardType = HardType.Easy, requireValue = 150, isGreater = false, value = value, chestId = 4 },
        ]);
        var row = Open().items[0];
        Assert.Equal((text, fill), (Text(row.progressText), row.progress!.FillAmount));
    }

    [Fact]
    public async Task A_collected_quest_is_rewarded_and_counted_on_the_backend()
    {
        Player();
        var row = Open().items[0];
        row.Collect();
        world.Run.Runner.Step(2);

        // The checks read the record that PushedAsync returns, not the live player.
        var saved = await world.PushedAsync();
        Assert.Equal((QuestState.Rewarded, 1), (saved.playerQuests[0].questState, saved.questNumber));
        Assert.Equal(4, saved.playerChests[^1].chestId);
    }

    [Fact]
    public void The_quest_countdown_runs_to_the_servers_utc_midnight()
    {
        Player();
        var panel = Open();
        // The server's clock at 23:59:30 UTC, far enough from the device's for the server's to count.
        var now = ServerNow.Utc();
        // Midnight of the next day less 30 seconds, so 23:59:30 on the current server date.
        var at = now.Date.AddDays(1).AddSeconds(-30);
        // Near the end of the day the target would be too close to the real time: at 23:50 it is
        // only 9.5 minutes away. A further day keeps the same time of day and makes the gap large.
        if ((at - now).Duration() < TimeSpan.FromMinutes(20))
        {
            at = at.AddDays(1);
        }
        // The backend clock moves by the same difference for the length of the step and is moved
        // back afterwards, because the world is shared.
        world.Backend.Host.Clock.Offset += at - now;
        var parameters = KestroApi.RuntimeParameters.For(world.Run.Runtime);
        parameters.SetParam(KestroApi.ApiSettings.API_SERVER_TIMESTAMP, DateTime.SpecifyKind(at, DateTimeKind.Utc));
        // The timestamp counts as received at this very moment, so no elapsed time is added to it.
        parameters.SetParam(KestroSDK.Client.KestroEngine.API_SERVER_TIMESTAMP_RECEIVED, world.Run.Runtime.Time.UnscaledTime);
        // A step of zero time refreshes the rows without using up any of the 30 seconds.
        world.Run.Runner.Step(1, 0f);
        world.Backend.Host.Clock.Offset -= at - now;

        Assert.Equal("00:00:30", Text(panel.items[0].timeRemain));
        // The countdown belongs to quests; an achievement row hides it.
        Assert.False(panel.items[2].timeRemain!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_collect_button_is_grey_and_dead_until_the_row_can_be_collected_and_the_row_icons_have_their_pictures()
    {
        Player();
        if (AssetManager.instance is null)
        {
            world.Run.Runtime.Instantiate(world.Run.Runtime.Resources.LoadTemplate("UI/AssetManager")!);
        }
        var panel = Open();
        var (upgrade, castle, wins, daily) = (panel.items[0], panel.items[1], panel.items[2], panel.items[3]);

        foreach (var (row, live) in new[] { (upgrade, true), (castle, false), (wins, true), (daily, false) })
        {
            Assert.Equal(live, row.collectButton!.Interactable);
            // The button image carries a material exactly when the button is dead; that material
            // is the grey look.
            Assert.Equal(!live, row.collectButton.GetComponent<BattleKit.Platform.UI.Image>()!.Material is not null);
            Assert.NotNull(row.icon!.Sprite);
            Assert.NotNull(row.rewardUI!.rewardIcon!.Sprite);
        }
        Assert.Equal("warlord", wins.icon!.Sprite!.Name);
        // A press on the dead button of a 0/5 row changes nothing.
        var coins = world.Game.myPlayer.coin;
        daily.collectButton!.OnClick.Invoke();
        world.Run.Runner.Step(2);
        Assert.Equal((coins, 0), (world.Game.myPlayer.coin, daily.PlayerAchivement!.level));

        // Once collected the quest row's button goes dead too.
        upgrade.Collect();
        world.Run.Runner.Step(2);
        Assert.False(upgrade.collectButton!.Interactable);
    }

    [Fact]
    public void The_list_scrolls_by_wheel_and_drag_and_the_tabs_cross_hides_it()
    {
        // One record for each achievement in the design data makes the list longer than its view,
        // so there is something to scroll.
        Player(r => r.playerAchivements = [.. Enumerable.Range(0, DataHolder.Achivements()!.GetDataCount()).Select(id => new PlayerAchivement { achivementId = id })]);
        BattleKit.Platform.UI.UiSystem.For(world.Run.Runtime).ScreenSize = new System.Numerics.Vector2(1280, 720);
        var panel = Open();
        // Opening may aim at a collectable row further down, so the list is put at the top to give
        // the wheel check a known start.
        panel.scrollRect!.VerticalNormalizedPosition = 1f;
        world.Run.Runner.Step();
        // The layout is rebuilt before any row's screen rectangle is read, since the pointer
        // positions below depend on it.
        BattleKit.Platform.UI.UiSystem.For(world.Run.Runtime).RebuildLayout();
        // The middle of the second row: its background takes the pointer for the list.
        var middle = panel.items[1].GetComponent<BattleKit.Platform.UI.RectTransform>()!.ScreenRect.Center;
        Assert.Equal(panel.items[1].background!.GameObject, BattleKit.Platform.UI.UiSystem.For(world.Run.Runtime).HitTest(middle));

        world.Run.Runner.PointerMove(middle);
        // A negative wheel value moves down the list, so the position falls from 1.
        world.Run.Runner.Wheel(-3);
        world.Run.Runner.Step(2);
        var wheeled = panel.scrollRect.VerticalNormalizedPosition;
        Assert.True(wheeled < 0.99f, $"the wheel left the list at {wheeled}");

        world.Run.Runner.PointerDown(middle);
        world.Run.Runner.Step();
        // Six moves of 30 add up to a drag of 180. Screen y grows downwards here, so the list
        // follows the pointer back towards its top.
        for (var i = 1; i <= 6; i++)
        {
            world.Run.Runner.PointerMove(middle + new System.Numerics.Vector2(0, 30 * i));
            world.Run.Runner.Step();
        }
        world.Run.Runner.PointerUp(middle + new System.Numerics.Vector2(0, 180));
        world.Run.Runner.Step(3);
        Assert.True(panel.scrollRect.VerticalNormalizedPosition > wheeled + 0.01f, "a drag down did not move the list back up");

        world.Run.Runner.Tap(panel.closeButton!.GameObject);
        world.Run.Runner.Step();
        // The cross only deactivates the panel; the object is still there to be read.
        Assert.False(panel.GameObject.ActiveSelf);
    }
}
