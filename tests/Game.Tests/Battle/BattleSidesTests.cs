/*
 * Opens battle scenes in a ShellWorld and checks what the display shows each side. Open fills both
 * players, lets the test change the game, then loads the scene and waits for the display; that
 * order matters, because the bars and badges follow from the game state found at loading. Fill
 * gives a player current decks, Army makes a stored army, and which of them a bar shows depends on
 * the mode. Bars and Badges turn the display into short strings, so that a row of Modes can state
 * its expectation in full. BattleUI.instance is static and changes with a reload, so tests that
 * reload must fetch it again.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using BattleKit.Tests.Shell;
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>
/// The battle display's sides, mode by mode, in the shipped battle scenes with the real game-state and panel
/// managers: which item bars and player badges show and what they hold, the reset of a defence being placed, the
/// loading panel of the battles against another player's army.
/// </summary>
public sealed class BattleSidesTests
{
    /// <summary>
    /// Players and match records use the same two ids, so a record's users can be told apart as
    /// player and rival.
    /// </summary>
    const string PlayerId = "100002", RivalId = "100077";

    /// <summary>Four stones with a cooldown: the player owns the first two, the rival the third; stored armies hold the fourth.</summary>
    static int[] Stones() => [.. BattleHudShowcase.FixedItems()];

    /// <summary>
    /// The setUp action runs after the defaults are filled and before the scene loads, so it can
    /// replace any of them. The caller owns the returned world and must dispose it.
    /// </summary>
    static ShellWorld Open(string scene, TrophyType type, Action<GameManager, int[]>? setUp = null)
    {
        var world = new ShellWorld();
        DesignData.Load(PackagedContent.Document());
        // The duel's layout check counts on this height: its row must end at 720 or above.
        UiSystem.For(world.Runtime).ScreenSize = new Vector2(1280, 720);
        var game = world.Services.Game;
        var stones = Stones();
        // Tests name the stones by position 0 to 3, so a shorter list must stop here.
        Assert.Equal(4, stones.Length);
        Fill(game.myPlayer, PlayerId, "Player", 4, [stones[0], stones[1]]);
        game.opponent = new PlayerData();
        // The tags in the name let the mode test see that a badge shows them as plain characters.
        Fill(game.opponent, RivalId, "<b>Rival</b>", 7, [stones[2]]);
        game.trophyType = type;
        setUp?.Invoke(game, stones);
        world.Runtime.Scenes.Load(scene);
        // Waits at most 600 frames; the check after it turns a display that never loaded into a
        // clear message.
        world.Runner.StepUntil(() => BattleUI.instance is { isLoad: true }, 600);
        Assert.True(BattleUI.instance is { isLoad: true }, "the display never loaded");
        return world;
    }

    /// <summary>
    /// Gives a player everything a battle reads: owned cards and items, and deck 0 of each kind
    /// chosen as current. The deck entries are ids of cards and items the player also owns. The
    /// spreads build new lists, so clearing one player's deck leaves the other's alone.
    /// </summary>
    static void Fill(PlayerData player, string id, string name, int level, int[] stones)
    {
        player.userId = id;
        player.playerName = name;
        player.level = level;
        var deck = BattlePlayShowcase.FixedDeck();
        player.playerCards = [.. deck.Select((c, i) => new PlayerCard { realId = i + 1, cardId = c, level = 2, number = 1 })];
        player.deckCardId = 0;
        player.playerCardDecks = [new PlayerDeck { deckId = 0, cards = [.. deck] }];
        player.playerItems = [.. stones.Select(s => new PlayerItem { itemId = s, level = 1, number = 1 })];
        player.deckItemId = 0;
        player.playerItemDecks = [new PlayerDeck { deckId = 0, cards = [.. stones] }];
    }

    /// <summary>
    /// A single card and a single stone. With the fourth stone, which neither player owns, a bar
    /// showing 3 proves that it read a stored army and not the current deck.
    /// </summary>
    static PlayerUnitDeck Army(int stone) => new()
    {
        items = [new PlayerItem { itemId = stone, level = 3 }],
        cards = [new PlayerCard { cardId = BattlePlayShowcase.FixedDeck()[0], level = 2 }],
    };

    /// <summary>A bar as "0:i,j": its place and the stones it shows, by position in <see cref="Stones"/>; hidden bars are left out.</summary>
    static string Bars(BattleUI display)
    {
        // With bar 0 holding the first two stones and bar 1 the third, the result is "0:0,1 1:2";
        // with no bar active it is empty. Destroyed tiles are left out, and a stone outside the
        // four would read as -1.
        var stones = Stones();
        return string.Join(" ", display.deckItemPanels.Select((bar, i) => (bar, i))
            .Where(b => b.bar!.GameObject.ActiveSelf)
            .Select(b => b.i + ":" + string.Join(",", b.bar!.items.Where(t => t.IsAlive()).Select(t => Array.IndexOf(stones, t.playerItem!.itemId)))));
    }

    /// <summary>
    /// Lists the places of the active badges, so "0,2" means the first and the third are shown and
    /// the rival's, place 1, is not.
    /// </summary>
    static string Badges(BattleUI display) =>
        string.Join(",", display.playerMatchUserUIs.Select((b, i) => (b, i)).Where(b => b.b!.GameObject.ActiveSelf).Select(b => b.i));

    /// <summary>
    /// The case name is also the key of the switch in the test below: a name changed only here
    /// would lose its preparation and run on the defaults.
    /// </summary>
    public static TheoryData<string, string, TrophyType, string, string, bool> Modes => new()
    {
        // case, scene, kind, bars, badges, placing layout
        { "campaign", "Arena0", TrophyType.Prepare_Attack, "", "0", false },
        { "ladder attack on a rival without a stored defence", "Trophy", TrophyType.Prepare_Attack, "0:0,1 1:2", "0,1", false },
        { "ladder attack on a stored defence", "Trophy", TrophyType.Prepare_Attack, "0:0,1 1:3", "0,1", false },
        { "ladder revenge", "Trophy", TrophyType.Prepare_Revenge, "0:0,1 1:2", "0,1", false },
        { "placing the ladder defence", "Trophy", TrophyType.Prepare_Defence, "0:0,1", "0", true },
        { "placing the ladder defence again", "Trophy", TrophyType.Prepare_Defence, "0:3", "0", true },
        { "placing the clan-war defence", "ClanWar", TrophyType.Prepare_Defence, "0:0,1", "0", true },
        { "clan-war attack", "ClanWar", TrophyType.Prepare_Attack, "0:1 1:3", "0,1", false },
        { "clan-war revenge", "ClanWar", TrophyType.Prepare_Revenge, "0:3 1:2", "0,1", false },
        { "saga", "Saga", TrophyType.Prepare_Attack, "", "0,2", false },
        { "co-op event", "Event", TrophyType.Prepare_Attack, "", "0,2", false },
        { "player-against-player event", "Event", TrophyType.Prepare_Attack, "0:0,1 1:2", "0,1", false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_shows_its_item_bars_and_badges_and_placing_a_defence_its_own_layout(string name, string scene, TrophyType type, string bars, string badges, bool placing)
    {
        using var world = Open(scene, type, (game, stones) =>
        {
            // Cases without a branch run on what Open filled in: the current decks and no stored
            // army.
            switch (name)
            {
                case "co-op event" or "player-against-player event":
                    var battleType = name == "co-op event" ? BattleType.COOP : BattleType.PVP;
                    var row = Array.FindIndex(DataHolder.GameEvents()!.gameEvents, e => e.battleType == battleType);
                    // FindIndex gives -1 when the design data has no event of that kind.
                    Assert.True(row >= 0);
                    // The game and the player's event share the id 900, and that event leads on to
                    // the row found above.
                    game.eventId = 900;
                    game.myPlayer.playerEvents = [new PlayerEvent { eventId = 900, gameEventId = row }];
                    break;
                case "ladder attack on a stored defence":
                    // The rival's stored defence goes before its current deck, which turns the
                    // expected bar from 1:2 into 1:3.
                    game.opponent.trophyDefenseDeck = Army(stones[3]);
                    break;
                case "placing the ladder defence again":
                    game.myPlayer.trophyDefenseDeck = Army(stones[3]);
                    break;
                case "ladder revenge":
                    // These records carry no armies, so both bars still show the current decks.
                    game.playerMatch = new PlayerMatch { users = [new PlayerMatchUser(RivalId) { teamId = 2 }, new PlayerMatchUser(PlayerId) { teamId = 1 }] };
                    break;
                case "clan-war attack":
                    game.currentClanWarDeckId = 0;
                    // The hand deals the attack deck chosen for the clan war, not the current deck.
                    game.GetPlayerClanWarAttackCardDeck(0).cards = [.. BattlePlayShowcase.FixedDeck().Take(5)];
                    // Only the second stone, so the expected 0:1 cannot come from the current
                    // deck, which would give 0:0,1.
                    game.GetPlayerClanWarAttackItemDeck(0).cards = [stones[1]];
                    // The clan war reads this army, while the ladder reads trophyDefenseDeck.
                    game.opponent.defenseCardDeck = Army(stones[3]);
                    break;
                case "clan-war revenge":
                    // Each side brought the army of its match record; team 1 is the player's side.
                    var mine = new PlayerMatchUser(PlayerId) { teamId = 1 };
                    mine.SetPlayerDetails(Army(stones[3]));
                    var theirs = new PlayerMatchUser(RivalId) { teamId = 2 };
                    theirs.SetPlayerDetails(Army(stones[2]));
                    // The rival stands first in the list, so sides taken by position instead of by
                    // the record's own data would come out swapped.
                    game.playerMatch = new PlayerMatch { users = [theirs, mine] };
                    break;
            }
        });
        var display = BattleUI.instance!;
        var manager = world.Manager;

        Assert.Equal(bars, Bars(display));
        Assert.Equal(badges, Badges(display));
        // The opponent's stones, and those of a defence being placed, are shown, never fired by the player.
        Assert.All(display.deckItemPanels[1]!.items.Where(t => t.IsAlive()), t => Assert.False(t.tileButton!.Interactable));
        // The player's own stones can be pressed unless a defence is being placed or the scene is
        // the ladder's; a clan-war attack, for one, leaves them open.
        Assert.All(display.deckItemPanels[0]!.items.Where(t => t.IsAlive()), t => Assert.Equal(!placing && scene != "Trophy", t.tileButton!.Interactable));
        if (badges.Contains('1'))
        {
            var rival = display.playerMatchUserUIs[1]!;
            // In a clan-war revenge the badge has the unknown name, although the opponent's data
            // holds one; the other modes show that name, tags and all.
            Assert.Equal(scene == "ClanWar" && type == TrophyType.Prepare_Revenge ? PlayerMatchUserUI.UnknownName : "<b>Rival</b>", rival.playerName!.Text);
            Assert.False(rival.playerName.RichText);
        }
        Assert.Equal("Player", display.playerMatchUserUIs[0]!.playerName!.Text);
        // Fill stored level 4, so the badge shows the stored level plus one.
        Assert.Equal("5", display.playerMatchUserUIs[0]!.levelText!.Text);

        // Placing swaps the controls: reset and map take the place of surrender and speed-up.
        Assert.Equal(placing, display.resetTroop!.GameObject.ActiveSelf);
        Assert.Equal(placing, display.mapIcon!.GameObject.ActiveSelf);
        Assert.Equal(!placing, display.surrenderIcon!.GameObject.ActiveSelf);
        Assert.Equal(!placing, display.speedUp!.GameObject.ActiveSelf);
        var hand = Assert.IsType<BattleHand>(manager.cardBattlePanel);
        // The clan-war attack deck was cut to five cards above; the other cases deal the full
        // deck.
        Assert.Equal(name == "clan-war attack" ? 5 : BattlePlayShowcase.FixedDeck().Count, hand.cycle!.Count);
        // The battles without item bars bring the player's own item panel, and so does the duel, beside its bars.
        Assert.Equal(bars.Length == 0 || name == "player-against-player event", manager.itemBattlePanel.IsAlive());
        Assert.False(display.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public void A_duel_lays_the_players_item_panel_in_a_row_beside_the_hand_and_its_stones_cool_with_their_twins_on_the_bar()
    {
        using var world = Open("Event", TrophyType.Prepare_Attack, (game, _) =>
        {
            var row = Array.FindIndex(DataHolder.GameEvents()!.gameEvents, e => e.battleType == BattleType.PVP);
            game.eventId = 900;
            game.myPlayer.playerEvents = [new PlayerEvent { eventId = 900, gameEventId = row }];
        });
        world.Runner.Step(2);
        var display = BattleUI.instance!;
        var stones = Stones();
        var panel = world.Manager.itemBattlePanel!.GetComponent<DeckItemPanel>()!;
        var tiles = panel.items.Where(t => t.IsAlive()).ToArray();
        var bar = display.deckItemPanels[0]!.items.Where(t => t.IsAlive()).ToArray();
        // Fixes the order of the panel, which lets the first tile here be paired with the first on
        // the bar further down.
        Assert.Equal([stones[0], stones[1]], tiles.Select(t => t.playerItem!.itemId));
        Assert.All(tiles, t => Assert.True(t.tileButton!.Interactable));

        // A row at the bottom, right of the hand's last tile, clear of the opponent's bar at the right edge.
        var hand = Assert.IsType<BattleHand>(world.Manager.cardBattlePanel);
        // Only tiles that are really on screen count; a hidden one could carry a position that
        // moves the edge.
        var handRight = hand.items.Where(t => t.IsAlive() && t.GameObject.ActiveInHierarchy).Max(t => t.GetComponent<RectTransform>()!.ScreenRect.XMax);
        var rects = tiles.Select(t => t.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        var rival = display.deckItemPanels[1]!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rects[0].XMin > handRight, $"the panel starts at {rects[0].XMin}, the hand ends at {handRight}");
        Assert.True(rects[1].XMin >= rects[0].XMax, "the stones stand in a row");
        // The last argument is a number of decimals, not a tolerance.
        Assert.Equal(rects[0].Center.Y, rects[1].Center.Y, 1);
        // Screen y grows downwards, so a top edge greater than the rival bar's bottom edge means
        // the row lies below that bar, and 720 is the bottom of the screen. Heights are read from
        // the first stone only, as the centres were just found level.
        Assert.True(rects[1].XMax < rival.XMin && rects[0].YMin > rival.YMax && rects[0].YMax <= 720,
            $"the row {rects[0]}..{rects[1]} meets the rival's bar {rival} or leaves the screen");

        // One stone, two tiles: firing it on the bar cools its twin in the panel, which then cannot fire it again.
        var fired = bar[0];
        var twin = tiles[0];
        fired.tileButton!.Press();
        Assert.True(fired.isStart);
        Assert.True(twin.isStart);
        // The other stone stays ready, so the cooldown is shared per stone and not by the whole
        // panel.
        Assert.False(tiles[1].isStart);
        world.Runner.Step(30);
        var cooled = twin.time;
        twin.tileButton!.Press();
        // No frame lies between the two readings, so an unchanged time means the press was
        // refused.
        Assert.Equal(cooled, twin.time);
        Assert.Equal(fired.time, twin.time, 3);
        // The limit is the cooldown plus 5 s at 60 frames a second: a 10 s stone gets 900 frames.
        world.Runner.StepUntil(() => !fired.isStart && !twin.isStart, (int)((fired.coolDown + 5) * 60));
        Assert.False(fired.isStart);
        Assert.False(twin.isStart);
        // Ready again, either tile fires it.
        twin.tileButton.Press();
        Assert.True(twin.isStart);
        Assert.True(fired.isStart);
    }

    /// <summary>A ladder battle shows each side's season trophies on a plate with the trophy; no other battle does.</summary>
    [Theory]
    [InlineData("Trophy", TrophyType.Prepare_Attack, "1240", "860")]
    [InlineData("Trophy", TrophyType.Prepare_Revenge, "1240", "860")]
    [InlineData("Trophy", TrophyType.Prepare_Defence, null, null)]
    [InlineData("ClanWar", TrophyType.Prepare_Attack, null, null)]
    [InlineData("Arena0", TrophyType.Prepare_Attack, null, null)]
    public void A_ladder_battle_shows_both_sides_trophies_on_their_plates(string scene, TrophyType type, string? mine, string? theirs)
    {
        using var world = Open(scene, type, (game, stones) =>
        {
            // The two sides get different numbers, so labels that were swapped would fail.
            game.GetPlayerSeason().trophy = 1240;
            game.GetPlayerSeason(game.opponent).trophy = 860;
            // Stored defences and a match record are set for all cases alike, so that attack and
            // revenge both find what they need.
            game.opponent.trophyDefenseDeck = Army(stones[3]);
            game.opponent.defenseCardDeck = Army(stones[3]);
            game.playerMatch = new PlayerMatch { users = [new PlayerMatchUser(RivalId) { teamId = 2 }, new PlayerMatchUser(PlayerId) { teamId = 1 }] };
        });
        var display = BattleUI.instance!;
        foreach (var (label, expected) in new[] { (display.trophies1!, mine), (display.trophies2!, theirs) })
        {
            // The plate is the label's parent. Asking for the state in the hierarchy also counts a
            // plate hidden by something above it.
            var plate = label.Transform.Parent!.GameObject;
            Assert.Equal(expected is not null, plate.ActiveInHierarchy);
            if (expected is not null)
            {
                Assert.Equal(expected, label.Text);
                Assert.Equal("trophy_hunter", plate.Transform.Find("Icon")!.GetComponent<Image>()!.Sprite!.Name);
            }
        }
    }

    [Theory]
    [InlineData("Trophy", TrophyType.Prepare_Attack, true)]
    [InlineData("Saga", TrophyType.Prepare_Attack, true)]
    [InlineData("Trophy", TrophyType.Prepare_Defence, false)]
    [InlineData("Arena0", TrophyType.Prepare_Attack, false)]
    public void The_battles_against_another_players_army_wait_behind_the_loading_panel(string scene, TrophyType type, bool loading)
    {
        // Open is not used here, because it returns only after the display has loaded, when the
        // loading panel is already gone.
        using var world = new ShellWorld();
        DesignData.Load(PackagedContent.Document());
        world.Services.Game.trophyType = type;
        world.Runtime.Scenes.Load(scene);
        // Stops in the first frame that has a display, while it is still loading; the next check
        // makes sure of that.
        world.Runner.StepUntil(() => BattleUI.instance is not null, 60);
        var display = BattleUI.instance!;
        Assert.False(display.isLoad);
        Assert.Equal(loading, display.loadingPanel!.ActiveSelf);

        world.Runner.StepUntil(() => display.isLoad, 600);
        Assert.False(display.loadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("Trophy")]
    [InlineData("ClanWar")]
    public void Leaving_a_defence_being_placed_asks_first_and_its_reset_clears_it_and_places_it_anew(string scene)
    {
        using var world = Open(scene, TrophyType.Prepare_Defence, (game, stones) =>
        {
            // Both stored defences are filled, so that the reset can be seen to clear only the one
            // belonging to this scene.
            game.myPlayer.trophyDefenseDeck = Army(stones[3]);
            game.myPlayer.defenseCardDeck = Army(stones[3]);
        });
        var display = BattleUI.instance!;
        var game = world.Services.Game;
        // The army of the other mode, which the reset must leave alone.
        var kept = scene == "ClanWar" ? game.myPlayer.trophyDefenseDeck : game.myPlayer.defenseCardDeck;

        // The surrender button leads home here, after a question; it works though the battle never starts.
        Assert.True(display.surrender!.Interactable);
        display.surrender.Press();
        world.Runner.Step(30);
        var question = Assert.Single(world.Runtime.FindObjectsOfType<ConfirmationPopup>());
        Assert.Equal(game.GetDialog(BattleUI.LeavePlacingWord), question.description!.Text);
        // Declining must leave the battle scene standing, as the reset below is pressed on the
        // same display.
        question.cancelButton?.Press();
        world.Runner.Step(30);

        display.resetTroop!.Press();
        // Fetched from the player after the press, so the check holds whether the reset empties
        // the army or puts a new one in its place.
        var placed = scene == "ClanWar" ? game.myPlayer.defenseCardDeck : game.myPlayer.trophyDefenseDeck;
        Assert.Empty(placed.cards);
        Assert.Empty(placed.items);
        Assert.Single(kept.cards);
        // The same battle scene again, with the reset defence.
        world.Runner.StepUntil(() => BattleUI.instance is { isLoad: true } again && again != display, 1200);
        Assert.NotSame(display, BattleUI.instance);
        Assert.Equal(scene, world.Runtime.Scenes.ActiveScene.Name);
        // With the stored defence empty the bar falls back to the current deck; before the reset
        // the stored stone would have given 0:3.
        Assert.Equal("0:0,1", Bars(BattleUI.instance!));

        // Leaving for good: the question's OK goes home.
        BattleUI.instance!.surrender!.Press();
        world.Runner.Step(30);
        Assert.Single(world.Runtime.FindObjectsOfType<ConfirmationPopup>()).okButton!.Press();
        world.Runner.StepUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Home", 1200);
        Assert.Equal("Home", world.Runtime.Scenes.ActiveScene.Name);
    }
}
