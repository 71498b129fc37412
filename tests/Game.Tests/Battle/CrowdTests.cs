/*
 * Plays a battle of two 250-strong armies twice from one seed and compares the runs frame by
 * frame, so anything that makes the simulation depend on more than its seed shows at the first
 * frame that differs.
 */
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class CrowdTests
{
    private static (List<ulong> Hashes, bool Won, int Left) Run(int seed, int frames)
    {
        using var world = new BattleWorld(seed).Open("Test", prePlaced: false);
        world.PlaceArmies(250);
        Assert.Equal(500, world.Battle.units.Count);
        world.Battle.StartBattle();
        var hashes = new List<ulong>();
        // The loop stops when the battle leaves Run, so the number of hashes is also the length of
        // the fight, here at most 60 * 40 = 2400 frames.
        for (var i = 0; i < frames && world.Battle.gameState == GameState.Run; i++)
        {
            world.Runner.Step();
            hashes.Add(BattleDeterminismTests.Hash(world.Battle));
        }
        Assert.Equal(0, world.Runtime.ErrorCount);
        return (hashes, world.Battle.isWin, world.Battle.units.Count);
    }

    [Fact]
    public void Five_hundred_units_fight_the_same_way_twice_with_one_seed()
    {
        var first = Run(20261227, 60 * 40);
        var second = Run(20261227, 60 * 40);

        Assert.True(first.Left < 500, "the armies met and fought");
        Assert.Equal(first.Won, second.Won);
        Assert.Equal(first.Left, second.Left);
        // Equal counts are required first, or the index below could run past the second list.
        Assert.Equal(first.Hashes.Count, second.Hashes.Count);
        for (var i = 0; i < first.Hashes.Count; i++)
        {
            Assert.True(first.Hashes[i] == second.Hashes[i], $"the runs part at frame {i}");
        }
    }
}
