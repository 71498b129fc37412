/*
 * Checks what a chest yields, what skipping its wait costs and how long that wait is. World loads
 * the packaged design data with one pack replaced and fixes the two inputs of the roll's seed;
 * Held adds an open chest that reads this pack. Opening and Tap then drive the opening panel,
 * which holds its roll before the last tap but grants it only with that tap. Each test builds and
 * disposes its own world.
 */
using BattleKit.Platform;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The chest roll on its own seeded generator, the skip price and the chest opening's tap-gated grant.</summary>
public sealed class ChestRuleTests
{
    // The example pack (for arena 3, whose card lists hold every rarity): 10 to 19 coins, ten cards of which two rare and one epic.
    static readonly ArenaPack Example = new() { minGold = 10, maxGold = 20, cardNumber = 10, rareNumber = 2, epicNumber = 1 };

    /// <summary>
    /// Only chest 0 in arena 3 gets the replaced pack, so a test that wants it must use both. The
    /// user id and chestOpen are fixed because they seed the roll: 100042 + 5 = 100047.
    /// </summary>
    static ShellWorld World(ArenaPack? pack = null)
    {
        var world = new ShellWorld();
        DesignData.Load(PackagedContent.WithRows<Chest>("ChestData", rows => rows[0].arenaPack[3] = pack ?? Example));
        var player = world.Services.Game.myPlayer;
        player.userId = "100042";
        player.chestOpen = 5;
        return world;
    }

    /// <summary>
    /// An open chest pointing at the replaced pack, already in the player's list, so a grant can be
    /// seen to remove it.
    /// </summary>
    static PlayerChest Held(PlayerData player)
    {
        var chest = new PlayerChest { realId = 7, chestId = 0, arena = 3, state = ChestState.Open };
        player.playerChests.Add(chest);
        return chest;
    }

    /// <summary>
    /// Turns a roll into text so that two rolls compare by content, including the order of their
    /// groups.
    /// </summary>
    static string Describe(ChestRoll roll) =>
        $"{roll.coins}/{roll.diamonds}/" + string.Join(",", roll.groups.Select(g => $"{g.Rarity}:{g.CardId}x{g.Copies}"));

    [Fact]
    public void The_example_pack_gives_10_to_19_coins_a_common_x7_a_rare_x2_and_an_epic_x1_the_same_every_time()
    {
        using var world = World();
        var game = world.Services.Game;
        var chest = Held(game.myPlayer);

        var first = ChestRoll.Roll(game, chest);
        // Unrelated draws of the shared generator in between change nothing.
        for (var i = 0; i < 17; i++)
        {
            world.Runtime.Random.Range(0, 1000);
        }
        var second = ChestRoll.Roll(game, chest);

        // The upper bound of the pack is exclusive: maxGold 20 gives 19 at most.
        Assert.InRange(first.coins, 10, 19);
        Assert.Equal(0, first.diamonds);
        // Commons take what the other rarities leave: 10 - 2 - 1 = 7. Each rarity comes as one
        // group with a single card id.
        Assert.Equal([(RareType.Common, 7), (RareType.Rare, 2), (RareType.Epic, 1)], first.groups.Select(g => (g.Rarity, g.Copies)));
        Assert.All(first.groups, g => Assert.Equal(g.Rarity, DataHolder.Card(g.CardId).rareType));
        Assert.Equal(Describe(first), Describe(second));

        // Another opening count is another roll of the same pack.
        game.myPlayer.chestOpen = 6;
        // Twenty opening counts, 6 to 25, give twenty seeds. Two seeds may still draw the same
        // roll, so only more than one distinct result is required. The query is lazy: chestOpen
        // changes while Distinct walks through it.
        var other = Enumerable.Range(6, 20).Select(n => { game.myPlayer.chestOpen = n; return Describe(ChestRoll.Roll(game, chest)); });
        Assert.True(other.Distinct().Count() > 1);
    }

    /// <summary>
    /// A user id that is no number adds nothing, so 5 stays 5. The id 4294967296 is 2 to the power
    /// of 32, which wraps to 0 and leaves 1 + 0 = 1.
    /// </summary>
    [Theory]
    [InlineData(5, "100042", 100047)]
    [InlineData(5, "not a number", 5)]
    [InlineData(0, "", 0)]
    [InlineData(1, "4294967296", 1)]
    public void The_seed_is_the_opening_count_plus_the_user_id_wrapped_to_32_bits(int chestOpen, string userId, int seed) =>
        Assert.Equal(seed, ChestRoll.Seed(chestOpen, userId));

    [Fact]
    public void A_rarity_whose_pool_is_empty_is_skipped_and_nothing_is_granted_for_it()
    {
        using var world = World();
        var game = world.Services.Game;
        var chest = Held(game.myPlayer);
        // Every epic of arenas 0 to 3 owned at the top level: no epic candidate is left.
        foreach (var id in Enumerable.Range(0, 4).SelectMany(a => DataHolder.Arena(a).cardIds).Distinct())
        {
            if (DataHolder.Card(id).rareType == RareType.Epic)
            {
                // Level 12 is the top level, and a card at the top is no longer a candidate for
                // the roll.
                game.myPlayer.playerCards.Add(new PlayerCard { cardId = id, level = 12, number = 1, state = ItemState.Have });
            }
        }
        var roll = ChestRoll.Roll(game, chest);
        Assert.Equal([RareType.Common, RareType.Rare], roll.groups.Select(g => g.Rarity));
    }

    /// <summary>
    /// Opens the chest through the manager, as the game does, and returns the live panel instance.
    /// </summary>
    static ChestOpeningPanel Opening(ShellWorld world, PlayerChest chest)
    {
        world.Manager.OnChestOpeningPanel(chest);
        return world.Manager.chestOpeningPanel!.GetComponent<ChestOpeningPanel>()!;
    }

    /// <summary>
    /// Each tap is followed by 0.6 seconds of game time, so the panel can move on before the next
    /// one.
    /// </summary>
    static void Tap(ShellWorld world, ChestOpeningPanel panel)
    {
        panel.OnClick();
        world.Runner.StepSeconds(0.6f);
    }

    [Fact]
    public void Closing_the_opening_before_the_last_tap_grants_nothing_and_keeps_the_chest()
    {
        using var world = World();
        var game = world.Services.Game;
        var chest = Held(game.myPlayer);
        var coins = game.GetCoin();
        var panel = Opening(world, chest);
        world.Runner.StepSeconds(1.2f);
        // Three taps are enough for the roll to exist but too few to reach the grant, which is the
        // state this test needs before closing.
        for (var i = 0; i < 3; i++)
        {
            Tap(world, panel);
        }
        Assert.NotNull(panel.roll);

        panel.Close();
        world.Runner.StepSeconds(1);

        Assert.False(panel.granted);
        Assert.Equal(coins, game.GetCoin());
        Assert.Contains(chest, game.myPlayer.playerChests);
    }

    [Fact]
    public void The_last_tap_grants_the_roll_removes_the_chest_and_flies_the_coins_home()
    {
        using var world = World();
        var game = world.Services.Game;
        var chest = Held(game.myPlayer);
        var coins = game.GetCoin();
        var panel = Opening(world, chest);
        world.Runner.StepSeconds(1.2f);
        // The loop stops at the grant, whose tap count depends on the roll. The limit of 12 makes
        // a panel that does not grant fail the check below instead of looping on.
        for (var i = 0; i < 12 && !panel.granted; i++)
        {
            Tap(world, panel);
        }
        Assert.True(panel.granted);
        var roll = panel.roll!;
        // The coins are on the account as soon as the last tap is done; the flight home is only
        // shown afterwards.
        Assert.Equal(coins + roll.coins, game.GetCoin());
        Assert.DoesNotContain(chest, game.myPlayer.playerChests);
        // At least, not exactly, because the player may have held copies of a card before.
        Assert.All(roll.groups, g => Assert.True(game.GetNumberPlayerCard(g.CardId) >= g.Copies));
        world.Runner.StepSeconds(1);
        Assert.Null(world.Manager.chestOpeningPanel.OrNull());
    }

    /// <summary>
    /// The price is the time divided by 1200 seconds, rounded up: 2401 / 1200 is just over 2 and
    /// costs 3, while exactly 1200 costs 1.
    /// </summary>
    [Theory]
    [InlineData(2401, 3)]
    [InlineData(1200, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_skip_costs_a_diamond_per_started_twenty_minutes(float secondsLeft, int diamonds) =>
        Assert.Equal(diamonds, ChestInfoPanel.SkipCost(secondsLeft));

    /// <summary>
    /// The price is 3 in the paid cases: 2 diamonds are refused and stay 2, while 3 are enough and
    /// leave 0. With chestOpen 0 the chest opens without any diamonds.
    /// </summary>
    [Theory]
    [InlineData(5, 2, false)]
    [InlineData(5, 3, true)]
    [InlineData(0, 0, true)]
    public void Skipping_from_the_main_button_asks_first_charges_the_price_refuses_with_85_when_short_and_is_free_before_the_first_opening(
        int chestOpen, int diamonds, bool opens)
    {
        using var world = World();
        var game = world.Services.Game;
        game.myPlayer.chestOpen = chestOpen;
        game.myPlayer.diamond = diamonds;
        var timer = new PlayerTime("Chest7", 2401);
        // The timer starts again at its full length. The price is 3 only while more than 2400
        // seconds are left, so the popup has to be read within the first second.
        timer.OnReset();
        var chest = new PlayerChest { realId = 7, chestId = 0, arena = 0, state = ChestState.Opening, time = timer };
        game.myPlayer.playerChests.Add(chest);
        world.Manager.OnChestInfoPanel(chest);
        var popup = (ChestInfoPanel)world.Manager.chestInfoPanel!;
        // A player who never opened a chest reads dialog 78 where the price stands; 2401 s left cost 3 diamonds.
        var free = DataHolder.Dialog(78).GetName(0);
        Assert.False(string.IsNullOrEmpty(free));
        Assert.Equal(chestOpen == 0 ? free : "3", popup.skipCostText!.Text);

        popup.OpenChest();

        var confirm = world.Services.Manager.confirmationPopup;
        if (chestOpen == 0)
        {
            // No question: the first skip opens at once.
            Assert.False(confirm.IsAlive());
        }
        else
        {
            Assert.True(confirm.IsAlive(), "a paid skip opened without asking");
            Assert.False(world.Manager.chestOpeningPanel.IsAlive());
            // Asking alone charges nothing; the diamonds go only after the OK button.
            Assert.Equal(diamonds, game.GetDiamond());
            confirm!.okButton!.OnClick.Invoke();
        }

        Assert.Equal(opens, world.Manager.chestOpeningPanel.IsAlive());
        Assert.Equal(opens ? diamonds - (chestOpen == 0 ? 0 : 3) : diamonds, game.GetDiamond());
        // The notice appears exactly in the refused case.
        Assert.Equal(!opens, world.Services.Manager.notificationPopup.IsAlive());
    }

    [Fact]
    public void The_chest_popup_draws_a_card_beside_its_card_count_and_a_card_of_each_rarity_beside_its_count()
    {
        using var world = World();
        var chest = new PlayerChest { realId = 7, chestId = 0, arena = 3, state = ChestState.Info };
        world.Manager.OnChestInfoPanel(chest);
        var popup = (ChestInfoPanel)world.Manager.chestInfoPanel!;
        // Any missing object, image or sprite on the path gives null, so a broken template shows
        // up as a failed comparison.
        string? Picture(string path) => popup.Transform.Find(path)?.GameObject.GetComponent<BattleKit.Platform.UI.Image>()?.Sprite?.Name;

        Assert.Equal(("CardBackground_Common", "CardFrame_Common"), (Picture("Cards/Icon"), Picture("Cards/Icon/Frame")));
        foreach (var rarity in new[] { "Rare", "Epic", "Legend", "Immortal" })
        {
            Assert.Equal(("CardBackground_" + rarity, "CardFrame_" + rarity), (Picture($"Contain/{rarity}/Card"), Picture($"Contain/{rarity}/Card/Frame")));
        }
        // The example pack's two rares and one epic stand beside their cards; the empty rarities are hidden.
        Assert.Equal(("2", "1"), (popup.rareCardNumber!.Text, popup.epicCardNumber!.Text));
        // The parent of each count label is what is switched on or off, so an empty rarity hides
        // its card together with its number.
        Assert.True(popup.rareCardNumber.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(popup.legendCardNumber!.Transform.Parent!.GameObject.ActiveSelf);
    }

    // The label of a locked chest: the design opening time (chest 1: 1800 s), a sixth of it while the chest and the
    // player are both in arena 0, whatever the chest's own timer runs.
    [Theory]
    [InlineData(0, 0, "5 min")]
    [InlineData(0, 3, "30 min")]
    [InlineData(3, 0, "30 min")]
    public void A_locked_chest_shows_its_design_opening_time_a_sixth_of_it_while_chest_and_player_are_in_arena_0(int chestArena, int arenaId, string label)
    {
        using var world = World();
        world.Runtime.CreateObject("Utils").AddComponent<Utils>();
        var game = world.Services.Game;
        game.myPlayer.arenaId = arenaId;
        // The expected labels rest on this design value: 1800 s is 30 minutes, and a sixth of it,
        // 300 s, is 5 minutes.
        Assert.Equal(1800, DataHolder.Chest(1).openingTime);
        var chest = game.AddChest(chestArena, 1);
        // The state is set before the popup opens, since the total time is the label of a locked
        // chest.
        chest.state = ChestState.Locked;

        world.Manager.OnChestInfoPanel(chest);
        var popup = (ChestInfoPanel)world.Manager.chestInfoPanel!;
        Assert.Equal(label, popup.totalTimeText!.Text);

        // The chest tile must agree with the popup. It is built bare, with only the label this
        // check reads.
        var tile = world.Runtime.CreateObject("Tile").AddComponent<ChestUI>();
        tile.totalTimeText = world.Runtime.CreateObject("Total").AddComponent<BattleKit.Platform.UI.Label>();
        tile.Load(chest);
        Assert.Equal(label, tile.totalTimeText.Text);
    }

    // The timer itself runs 15 times faster while the player is in the first arena, twice as fast in the second.
    [Theory]
    [InlineData(0, 1 / 15.0)]
    [InlineData(1, 0.5)]
    [InlineData(3, 1.0)]
    public void A_held_chests_timer_runs_its_arenas_share_of_the_opening_time(int arenaId, double share)
    {
        using var world = World();
        var game = world.Services.Game;
        // The player's arena is set before AddChest, because the new chest's timer length depends
        // on it.
        game.myPlayer.arenaId = arenaId;
        // The chest itself is from arena 0 in all three cases, so only the player's arena changes
        // the result: 120, 900 and 1800 seconds.
        var chest = game.AddChest(0, 1);
        // Half a second of tolerance covers rounding and any time that passes before the timer is
        // read.
        Assert.Equal(1800 * share, chest.time.GetTimeRemain(), 0.5);
    }
}
