/*
 * Plays one battle twice from the same seed and demands that both runs agree at every frame. Run
 * plays it in a world of its own and records a state and a hash per frame; Hash turns one frame
 * into a number. HashCode takes a random seed per process, so hashes compare only within one test
 * run and cannot be stored as expected values.
 */
using System.Numerics;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class BattleDeterminismTests
{
    // Two armies placed through cards on the field, a fixed seed and frame time; a hash of the state and of every
    // unit's position and health after each frame.
    private static (List<ulong> Hashes, List<GameState> States, bool PlayerWon) Run(int seed)
    {
        using var world = new BattleWorld(seed);
        var hashes = new List<ulong>();
        var states = new List<GameState>();
        world.Runtime.Scenes.Load("Test");
        // Seeded again after the load, so that draws made while loading do not shift those of the
        // battle.
        world.Runtime.Random.Seed(seed);
        foreach (var card in world.Runtime.FindObjectsOfType<CardController>())
        {
            world.Runtime.Destroy(card.GameObject);
        }
        void Frame()
        {
            world.Runner.Step();
            var battle = BattleManager.instance;
            // Without a manager the frame still records Prepare and hash 0, so both lists grow by
            // one per frame and stay aligned.
            states.Add(battle?.gameState ?? GameState.Prepare);
            hashes.Add(Hash(battle));
        }
        states.Add(world.Battle.gameState);
        hashes.Add(Hash(world.Battle));
        Assert.Equal(GameState.Prepare, states[0]);
        while (BattleManager.instance is not { isLoad: true })
        {
            Frame();
        }
        Assert.Equal(GameState.Ready, world.Battle.gameState);
        world.Place(BattleWorld.UnitId("Human Soldier"), 1, new Vector2(-20, -10), count: 6);
        world.Place(BattleWorld.UnitId("Human Archer"), 1, new Vector2(-30, 0), count: 3);
        world.Place(BattleWorld.UnitId("Human Soldier"), 2, new Vector2(20, -6), count: 2);
        world.Battle.StartBattle();
        // At most 5400 frames; a battle that is still going then fails the test's check for End.
        for (var i = 0; i < 60 * 90 && world.Battle.gameState != GameState.End; i++)
        {
            Frame();
        }
        Assert.Equal(0, world.Runtime.ErrorCount);
        return (hashes, states, world.Battle.isWin);
    }

    internal static ulong Hash(BattleManager? battle)
    {
        var h = new HashCode();
        if (battle is null)
        {
            return 0;
        }
        h.Add((int)battle.gameState);
        foreach (var u in battle.units)
        {
            var p = u.Transform.Position;
            h.Add(u.unitId);
            h.Add(u.teamId);
            // Raw bits make the smallest drift count, even 0 against -0.
            h.Add(BitConverter.SingleToInt32Bits(p.X));
            h.Add(BitConverter.SingleToInt32Bits(p.Y));
            h.Add(BitConverter.SingleToInt32Bits(u.Health));
            h.Add((int)u.actionType);
        }
        // The unit count fills the upper 32 bits and the hash the lower, so frames with different
        // counts never match. The cast to uint keeps a negative hash from filling the upper half
        // with ones.
        return (uint)h.ToHashCode() | ((ulong)(uint)battle.units.Count << 32);
    }

    [Fact]
    public void A_test_battle_runs_from_prepare_to_end_and_two_runs_with_one_seed_match_at_every_frame()
    {
        var first = Run(7);
        var second = Run(7);

        Assert.Contains(GameState.Run, first.States);
        Assert.Equal(GameState.End, first.States[^1]);
        Assert.True(first.PlayerWon);
        Assert.Equal(first.States, second.States);
        Assert.Equal(first.Hashes.Count, second.Hashes.Count);
        for (var i = 0; i < first.Hashes.Count; i++)
        {
            Assert.True(first.Hashes[i] == second.Hashes[i], $"the runs part at frame {i}");
        }
    }
}
