/*
 * Checks what the campaign result panel grants on a win or a defeat, and when the coins reach the
 * player. Open sets up an arena and a bare panel, the test calls Load with the outcome, and Close
 * or Back ends it. The game and its player are shared by the tests of the class, so a test begins
 * with Fresh and ends with Drop, or leftovers would leak into the next one.
 */
using BattleKit.Platform;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>The campaign result panel over a logged-in player: rewards at once, coins on closing, home after 3 s.</summary>
public sealed class WinPanelTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// Prepares the difficulty and the campaign arena first, because the panel's Load depends on
    /// them. loadOnStart is switched off before a frame can run, so the level setup exists without
    /// opening a battle. Load is left to the caller.
    /// </summary>
    private WinPanel Open(int arenaId, HardType hard)
    {
        var game = world.Game;
        game.hardType = hard;
        var setupObject = world.Run.Runtime.CreateObject("LevelEditor");
        var setup = setupObject.AddComponent<LevelEditor>();
        setup.loadOnStart = false;
        setup.arenaType = ArenaType.Campaign;
        setup.arenaId = arenaId;
        return world.Run.Runtime.CreateObject("WinPanel").AddComponent<WinPanel>();
    }

    private static void Drop(WinPanel panel)
    {
        if (LevelEditor.instance is { } setup)
        {
            setup.Runtime.Destroy(setup.GameObject);
        }
        // Closing may already have destroyed the panel, so it is checked before being destroyed
        // here.
        if (panel.IsAlive())
        {
            panel.Runtime.Destroy(panel.GameObject);
        }
    }

    /// <summary>
    /// The factor multiplies the arena's base gold: Easy and Hard pay it once, Heroic and Legend
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(HardType.Easy, 1)]
    [InlineData(HardType.Hard, 1)]
    [InlineData(HardType.Heroic, 2)]
    [InlineData(HardType.Legend, 2)]
    public void A_first_campaign_win_grants_chest_three_and_a_castle_hit_and_credits_its_coins_once_on_close(HardType hard, int factor)
    {
        var p = world.Fresh();
        var coins = p.coin;
        var chests = p.playerChests?.Count ?? 0;
        var hp = world.Game.GetPlayerArena(0).hp[(int)hard];
        var panel = Open(0, hard);

        panel.Load(true);

        var gold = world.Game.dataConfiguration.goldVictory[0] * factor;
        Assert.Equal(gold, panel.coin);
        // The two lists run in parallel: entry 0 is chest 3, entry 1 the coins with id 0.
        Assert.Equal([3, 0], panel.rewardIds);
        Assert.Equal([RewardType.Chest, RewardType.Coin], panel.rewardTypes);
        // Each reward is shown in a reward slot, already granted: it takes no tap.
        var tiles = panel.GameObject.GetComponentsInChildren<RewardUI>(true);
        Assert.Equal([(3, 1, RewardType.Chest), (0, gold, RewardType.Coin)], tiles.Select(t => (t.rewardData.rewardId, t.rewardData.number, t.rewardData.rewardType)));
        Assert.Equal(["x 1", "x " + gold], tiles.Select(t => t.numberText!.Text));
        Assert.All(tiles, t => Assert.False(t.lockIcon!.ActiveSelf || t.tileButton!.Interactable));
        Assert.Equal(chests + 1, p.playerChests!.Count);
        Assert.Equal(hp - 10, world.Game.GetPlayerArena(0).hp[(int)hard]);
        // The chest and the castle hit of 10 are booked by Load, but the coins are not. Closing
        // twice below must credit them once.
        Assert.Equal(coins, p.coin);

        panel.Close();
        panel.Close();
        Assert.Equal(coins + gold, p.coin);
        Drop(panel);
    }

    [Fact]
    public void The_victory_chest_is_rolled_on_the_games_own_generator_and_leaves_the_battles_draws_alone()
    {
        world.Fresh();
        var game = world.Game;
        // The arena part-way through at Easy: the roll decides between chests 3 and 4.
        game.GetPlayerArena(0).level = 1;
        game.GetPlayerArena(0).hp[0] = 80;
        var shared = world.Run.Runtime.Random;
        shared.Seed(5);
        // A second generator with the same seed foretells the first draw. If the panel had drawn
        // from the shared one, its next value would no longer match.
        var expectedShared = new RandomSource(5).Range(0, 1000);
        game.random.Seed(11);
        var roll = new RandomSource(11).Range(0, 1000);
        var panel = Open(0, HardType.Easy);

        panel.Load(true);

        // A roll from 0 to 999 below 100 gives chest 4, one chance in ten; otherwise it is chest
        // 3.
        Assert.Equal(roll < 100 ? 4 : 3, panel.rewardIds[0]);
        Assert.Equal(expectedShared, shared.Range(0, 1000));
        Drop(panel);
    }

    [Fact]
    public void Back_within_a_second_is_ignored_and_the_scheduled_back_at_three_seconds_leads_home_once()
    {
        var p = world.Fresh();
        var coins = p.coin;
        var panel = Open(0, HardType.Easy);
        panel.Load(true);
        var gold = panel.coin;

        world.Run.Runner.StepSeconds(0.5f);
        panel.Back();
        Assert.False(panel.isBack);
        Assert.Equal(coins, p.coin);

        // The steps add up to 2.7 s and then 3.2 s, on either side of the scheduled return at 3 s.
        world.Run.Runner.StepSeconds(2.2f);
        Assert.False(panel.isBack);
        world.Run.Runner.StepSeconds(0.5f);
        Assert.True(panel.isBack);
        Assert.Equal(coins + gold, p.coin);

        // Four more seconds would expose a return that repeats and pays again.
        world.Run.Runner.StepSeconds(4f);
        Assert.Equal(coins + gold, p.coin);
        Drop(panel);
    }

    /// <summary>
    /// After a defeat the reward lists stay empty and the castle keeps its health, so Close has
    /// nothing to credit.
    /// </summary>
    [Fact]
    public void A_defeat_grants_nothing_and_closing_it_credits_no_coins()
    {
        var p = world.Fresh();
        var coins = p.coin;
        var hp = world.Game.GetPlayerArena(0).hp[0];
        var panel = Open(0, HardType.Easy);

        panel.Load(false);
        panel.Close();

        Assert.Empty(panel.rewardIds);
        Assert.Equal(0, panel.coin);
        Assert.Equal(coins, p.coin);
        Assert.Equal(hp, world.Game.GetPlayerArena(0).hp[0]);
        Drop(panel);
    }
}
