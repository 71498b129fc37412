/*
 * Checks the rules of the home scene and the castle popup: which tabs and difficulties are open,
 * when the free chest pays, how chest slots are drawn and when a battle may start. World loads the
 * design data and seeds the player; Home then loads the scene, while Castle opens the popup
 * without it. State that a screen reads when it opens, such as arena, language or unlock limit, is
 * therefore set before the helper is called. Results are read from the widgets, the player record
 * and the shared managers.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The shipped home scene and castle popup over the packaged design data: tab locks, the free chest, the castle's paths.</summary>
public sealed class HomeRulesTests
{
    /// <summary>
    /// The design data is loaded before the callback runs, because some callbacks look up items and
    /// cards in it. The callback comes last so that it can override arena 2.
    /// </summary>
    static ShellWorld World(Action<PlayerData>? player = null)
    {
        var world = new ShellWorld();
        DesignData.Load(PackagedContent.Document());
        var record = world.Services.Game.myPlayer;
        record.userId = "100042";
        record.arenaId = 2;
        player?.Invoke(record);
        return world;
    }

    /// <summary>
    /// Steps frames until the start routine has finished; before that the instance may be missing
    /// or its widgets not filled in.
    /// </summary>
    static HomeUI Home(ShellWorld world)
    {
        world.Runtime.Scenes.Load("Home");
        world.Runner.StepUntil(() => HomeUI.instance is { isLoad: true }, 120);
        return HomeUI.instance!;
    }

    /// <summary>
    /// A locked tab must both refuse presses and be drawn with the shared grey material; either one
    /// alone does not count.
    /// </summary>
    static bool Locked(UIManager ui, Button tab) => !tab.Interactable && tab.GetComponent<Image>()!.Material == ui.greyMaterial;

    /// <summary>
    /// At arena 2 a held piece is enough to open the inventory, and arena 3 opens it without one.
    /// The clan tab needs level 4 and a login: level 3 with a login and level 6 without one both
    /// stay locked.
    /// </summary>
    public static TheoryData<int, bool, int, bool, bool[]> TabCases() => new()
    {
        // arena, holds a piece, level, logged in -> inventory, events, trade, clan locked
        { 2, false, 0, false, [true, true, true, true] },
        { 2, true, 0, false, [false, true, true, true] },
        { 3, false, 0, false, [false, false, true, true] },
        { 4, false, 4, true, [false, false, false, false] },
        { 4, false, 3, true, [false, false, false, true] },
        { 5, false, 6, false, [false, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(TabCases))]
    public void Tabs_unlock_by_arena_holdings_level_and_login(int arena, bool piece, int level, bool login, bool[] locked)
    {
        using var world = World(p =>
        {
            p.level = level;
            if (piece)
            {
                // The id is searched for by type, so the test does not depend on where pieces
                // stand in the packaged data.
                var pieceId = Enumerable.Range(0, DataHolder.Items()!.GetDataCount()).First(i => DataHolder.Item(i).itemType == ItemType.Piece);
                p.playerItems.Add(new PlayerItem { itemId = pieceId, number = 1, state = ItemState.Have });
            }
        });
        var game = world.Services.Game;
        game.myPlayer.arenaId = arena;
        game.isLogin = login;
        // Pinned to 4 so that the levels in the cases fall on known sides of the limit.
        game.dataConfiguration.minLevelJoinClan = 4;
        var home = Home(world);

        home.CheckButtons();

        // The first four buttons are not governed by these rules. Comparing the whole remainder
        // also checks that exactly four tabs follow them.
        Assert.Equal(locked, home.buttons.Skip(4).Select(b => !b.Interactable));
        for (var i = 4; i < 8; i++)
        {
            if (locked[i - 4])
            {
                Assert.True(Locked(world.Manager, home.buttons[i]), $"tab {i} is not grey");
            }
        }
        Assert.All(home.buttons.Take(4), b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_new_players_free_chest_is_due_600_seconds_after_the_first_home_start_and_a_collect_without_a_time_check_shows_282()
    {
        using var world = World();
        var home = Home(world);
        var timer = home.freeChestTime!;
        // The range leaves 2 s for the frames that loading the scene took.
        Assert.InRange(timer.GetTimeRemain(), 598, 600);
        world.Runner.StepSeconds(1.5f);
        Assert.Matches(@"^(09:5\d|10:00)$", home.freeChest!.Text);
        Assert.False(home.collectFreeChest!.Interactable);

        // One second past the 600 s wait, so the chest is due by the device clock.
        world.Runner.AdvanceClock(TimeSpan.FromSeconds(601));
        world.Runner.StepSeconds(1.5f);
        Assert.Equal(world.Services.Game.GetDialog(HomeUI.CollectableDialog), home.freeChest.Text);
        Assert.True(home.freeChestGlow!.ActiveSelf);

        // No backend to ask for the time: 282, and the chest stays due.
        var end = timer.nextTime;
        // The popup is expected as soon as the call returns, with no frame stepped in between.
        home.CollectFreeChest();
        Assert.NotNull(world.Manager.messagePopup.OrNull());
        Assert.Equal(end, timer.nextTime);
        Assert.Null(world.Manager.chestOpeningPanel.OrNull());

        // Paid out (as after a good time check): the next one is due 10800 s later.
        home.CollectChestOffline();
        Assert.InRange(timer.GetTimeRemain(), 10798, 10800);
        Assert.NotNull(world.Manager.chestOpeningPanel.OrNull());
    }

    [Fact]
    public void The_chest_slots_show_a_tile_per_held_chest_and_a_placeholder_per_empty_slot()
    {
        using var world = World(p =>
        {
            var running = new PlayerTime("Chest1", 2401);
            // Starts the countdown of the chest being opened. The locked chest below keeps a timer
            // that has not been started.
            running.OnReset();
            p.playerChests.Add(new PlayerChest { realId = 1, chestId = 3, arena = 2, state = ChestState.Opening, time = running });
            p.playerChests.Add(new PlayerChest { realId = 2, chestId = 1, arena = 1, state = ChestState.Locked, time = new PlayerTime("Chest2", 1800) });
        });
        var home = Home(world);
        var panel = home.chestPanel!;
        Assert.Equal(2, panel.items.Count);
        // These are the placeholders, so the two slots that hold chests have theirs hidden and the
        // two empty ones show theirs.
        Assert.Equal([false, false, true, true], panel.chestSlots.Select(s => s.ActiveSelf));
        // 2401 s is 40:01, so the text reads 40:0x just after loading; the pattern accepts it with
        // or without hours.
        Assert.Matches(@"^00:40:0\d$|^40:0\d$", panel.items[0].timeText!.Text);

        // One second past the end of the countdown. The tile must then turn to Open by itself,
        // without a tap.
        world.Runner.AdvanceClock(TimeSpan.FromSeconds(2402));
        world.Runner.Step(2);
        Assert.Equal(ChestState.Open, panel.items[0].playerChest!.state);
        Assert.True(panel.items[0].openEffect!.ActiveSelf);
    }

    [Fact]
    public void The_coin_counter_opens_the_shop_at_0_14_down_its_page_and_the_diamond_counter_at_its_top()
    {
        using var world = World();
        Home(world);
        var header = world.Runtime.FindObjectsOfType<UserPanel>().Single();
        // The coin counter is pressed again after the diamond one, to show that the position is
        // set on each opening and not left over from the last.
        foreach (var (button, position) in new[] { (header.coinButton!, 0.14f), (header.diamondButton!, 0f), (header.coinButton!, 0.14f) })
        {
            button.Press();
            world.Runner.Step(5);
            var shop = (ShopPanel)world.Manager.shopPanel!;
            Assert.True(shop.GameObject.ActiveInHierarchy);
            Assert.Equal(position, shop.scroll!.VerticalNormalizedPosition, 0.01);
            shop.Close();
            // Gives the closed shop time to go away before the next press.
            world.Runner.StepSeconds(1);
        }
    }

    /// <summary>
    /// Opens the popup through the manager and returns it, so a test can press its buttons without
    /// loading the home scene.
    /// </summary>
    static ArenaInfoPanel Castle(ShellWorld world, int arenaId)
    {
        world.Manager.OnArenaInfoPanel(arenaId);
        return (ArenaInfoPanel)world.Manager.arenaInfoPanel!;
    }

    [Fact]
    public void The_daily_cap_refuses_the_51st_campaign_battle_with_324()
    {
        // 50 battles are already counted, so the next start is the 51st. The refusal must neither
        // raise the count nor begin a scene change.
        using var world = World(p => p.campaignBattle = 50);
        var castle = Castle(world, 1);
        castle.Battle();
        Assert.Equal(world.Services.Game.GetDialog(ArenaInfoPanel.DailyCapDialog), world.Services.Manager.notificationPopup!.description!.Text);
        Assert.Equal(50, world.Services.Game.myPlayer.campaignBattle);
        Assert.False(world.Services.Manager.IsChangingScene);
    }

    [Fact]
    public void A_deck_that_is_not_full_shows_27_whose_ok_opens_the_deck_tab()
    {
        using var world = World(p =>
        {
            // Three unit cards are given to the player here, too few for a full deck.
            var units = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Where(i => DataHolder.Card(i).cardType == CardType.Unit).Take(3);
            foreach (var id in units)
            {
                p.playerCards.Add(new PlayerCard { cardId = id, number = 1, state = ItemState.Have });
            }
        });
        // Confirms the precondition, so that the refusal below can be put down to the deck.
        Assert.False(world.Services.Game.IsFullCardDeck());
        var castle = Castle(world, 1);
        castle.Battle();
        var popup = world.Services.Manager.notificationPopup!;
        Assert.Equal(world.Services.Game.GetDialog(ArenaInfoPanel.DeckNotFullDialog), popup.description!.Text);
        popup.okButton!.Press();
        Assert.NotNull(world.Manager.deckCardPanel.OrNull());
        Assert.Equal(0, world.Services.Game.myPlayer.campaignBattle);
    }

    [Fact]
    public void A_start_counts_the_battle_once_and_loads_the_castles_scene_even_when_pressed_twice()
    {
        using var world = World();
        var castle = Castle(world, 1);
        // Picks the easiest difficulty, which is what hardType is checked against at the end.
        castle.OnMode(0);
        castle.Battle();
        // Stands for the second press. The scene change is already under way, so the battle must
        // not be counted again.
        castle.OnBattle();
        Assert.Equal(1, world.Services.Game.myPlayer.campaignBattle);
        Assert.True(world.Services.Manager.IsChangingScene);
        Assert.Equal(HardType.Easy, world.Services.Game.hardType);
    }

    /// <summary>
    /// The player is at arena 2, so castle 4 is locked in both rows. With the limit at 10 it can
    /// still be reached and names the stage that opens it; with the limit at 3 it lies beyond what
    /// is released.
    /// </summary>
    [Theory]
    [InlineData(4, 10, true)]
    [InlineData(4, 3, false)]
    public void A_locked_castle_says_why_and_offers_no_battle(int arenaId, int unlockCastleId, bool reachable)
    {
        using var world = World();
        var game = world.Services.Game;
        game.dataConfiguration.unlockCastleId = unlockCastleId;
        var popup = Castle(world, arenaId);
        Assert.True(popup.unlock!.GameObject.ActiveSelf);
        // Dialog 162, a blank, dialog 24, a blank and "5-1" for a castle not yet reached; dialog 174 alone for one not released.
        var expected = reachable ? $"{game.GetDialog(162)} {game.GetDialog(24)} 5-1" : game.GetDialog(174);
        Assert.Equal(expected, popup.unlock.Text);
        Assert.False(popup.battle!.Interactable);
        Assert.All(popup.modes, m => Assert.False(m.Interactable));
        // The preselected difficulty is still chosen and drawn in its colour, the others grey.
        Assert.Equal(HardType.Easy, game.hardType);
        // False means drawn in colour: the chosen Easy is, the next two are grey. The fourth mode
        // is left out of this comparison.
        Assert.Equal([false, true, true], popup.modes.Take(3).Select(m => m.GetComponent<Image>()!.Material == world.Manager.greyMaterial));
    }

    [Fact]
    public void A_locked_castle_on_the_map_answers_a_tap_with_its_popup_and_its_lock_text()
    {
        using var world = World();
        var home = Home(world);
        var castle = world.Runtime.FindObjectsOfType<ArenaUI>().Single(a => a.arenaId == 4);
        // The castle must have finished its own setup before it is pressed.
        Assert.True(castle.isLoad);
        castle.button!.Press();
        var popup = (ArenaInfoPanel)world.Manager.arenaInfoPanel!;
        Assert.Equal(4, popup.arenaId);
        Assert.True(popup.unlock!.GameObject.ActiveSelf);
        Assert.EndsWith(" 5-1", popup.unlock.Text, StringComparison.Ordinal);
        Assert.False(popup.battle!.Interactable);
        // Looking at a locked castle must not leave its key in the device store.
        Assert.False(DeviceServices.For(world.Runtime).Store!.Has(ArenaUI.NewKey(4, 0)));
        Assert.NotNull(home);
    }

    [Fact]
    public void A_castle_cleared_on_all_four_preselects_legend_even_while_legends_lock_shows()
    {
        // Castle id 3 with the player at castle 5: Easy and Hard open by progress, Heroic and Legend locked.
        using var world = World(p =>
        {
            p.arenaId = 5;
            // Level 4 means all four difficulties are cleared. Single throws unless the record
            // already holds exactly one entry for this castle.
            p.playerArenas.Single(a => a.arenaId == 3).level = 4;
        });
        var popup = Castle(world, 3);
        Assert.True(popup.modes[3].GameObject.ActiveSelf);
        Assert.True(popup.locks[3].ActiveSelf, "Legend's lock is not shown");
        Assert.False(popup.modes[3].Interactable);
        // The preselection follows the cleared level and not the lock, so Legend is chosen
        // although its button is disabled.
        Assert.Equal(HardType.Legend, world.Services.Game.hardType);
        Assert.NotEqual(world.Manager.greyMaterial, popup.modes[3].GetComponent<Image>()!.Material);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(8, true)]
    public void The_castle_description_is_shrunk_to_fit_except_in_languages_3_12_and_18(int language, bool bestFit)
    {
        using var world = World();
        // The language is set before the popup opens, as the description is laid out then.
        world.Services.Manager.currentLanguage = language;
        Assert.Equal(bestFit, Castle(world, 1).arenaDescription!.BestFit);
    }

    [Fact]
    public void Each_card_slot_of_the_castle_shows_its_cards_rarity_background_and_frame()
    {
        using var world = World();
        var popup = Castle(world, 3);
        var cards = DataHolder.Arena(3).cardIds;
        // Guards the loop below: were all shown cards Common, a popup that always drew the Common
        // look would pass.
        Assert.Contains(cards.Take(popup.cardBGs.Count), id => DataHolder.Card(id).rareType != RareType.Common);
        // Stops at the shorter of the two lists, since a castle may have fewer or more cards than
        // the popup has slots.
        for (var i = 0; i < popup.cardBGs.Count && i < cards.Length; i++)
        {
            var rarity = DataHolder.Card(cards[i]).rareType;
            Assert.Equal("CardBackground_" + rarity, popup.cardBGs[i].Sprite?.Name);
            Assert.Equal("CardFrame_" + rarity, popup.cardFrames[i].Sprite?.Name);
            Assert.True(popup.cardFrames[i].GameObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Progress decides in the first two rows: a player at 5 has two difficulties of castle 3 open,
    /// a player at 3 only the first. From player castle 9 the cleared level decides: level 1 opens
    /// indexes 0 and 1, level 4 all four.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 0, new[] { true, true, false, false })]
    [InlineData(3, 3, 0, new[] { true, false, false, false })]
    [InlineData(9, 8, 1, new[] { true, true, false, false })]
    [InlineData(9, 8, 4, new[] { true, true, true, true })]
    public void Difficulties_open_by_progress_further_on_or_from_castle_9_by_cleared_level(int playerArena, int arenaId, int level, bool[] open) =>
        Assert.Equal(open, Enumerable.Range(0, 4).Select(d => ArenaInfoPanel.IsDifficultyOpen(playerArena, arenaId, level, d)));
}
