using System.Numerics;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class BattleTimeTests
{
    [Fact]
    public void The_fight_stalls_at_time_scale_zero_runs_twice_as_fast_at_two_and_its_end_sets_one_again()
    {
        using var world = new BattleWorld().Open("Test", prePlaced: false);
        var battle = world.Battle;
        var soldier = world.Spawn(BattleWorld.UnitId("Human Soldier"), 1, new Vector2(-40, 0));
        world.Spawn(BattleWorld.UnitId("Human Soldier"), 2, new Vector2(40, 0));
        battle.StartBattle();
        world.Runner.StepSeconds(1);
        var team = battle.GetTeam(1)!;

        world.Runtime.Time.TimeScale = 0;
        var (mana, clock, x) = (team.mana, battle.gameTime, soldier.Transform.Position.X);
        world.Runner.StepSeconds(2);
        Assert.Equal((mana, clock, x), (team.mana, battle.gameTime, soldier.Transform.Position.X));

        world.Runtime.Time.TimeScale = 2;
        // Mana restarts from zero so its range reads directly, while the clock is compared with
        // the value taken before the stall. Two stepped seconds at scale 2 give 4 battle seconds,
        // and at one mana a second also 4 mana.
        team.mana = 0;
        world.Runner.StepSeconds(2);
        Assert.InRange(team.mana, 3.9f, 4.1f);
        Assert.InRange(battle.gameTime - clock, 3.9f, 4.1f);

        // Ends while the scale is still 2, so reading 1 afterwards proves the reset.
        battle.EndBattle();
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Cards_placed_for_a_ladder_defence_are_collected_with_their_level_and_position()
    {
        using var world = new BattleWorld();
        // Set before Open, which already runs the start routine.
        world.Rules.trophyType = 2;
        world.Open("Test", ArenaType.Trophy, prePlaced: false);
        var battle = world.Battle;
        Assert.Equal(GameState.Ready, battle.gameState);
        var card = BattleWorld.CardOf(BattleWorld.UnitId("Human Soldier"));
        var drag = DeployDrag.Begin(battle, card, 1, 4);
        drag.Move(new Vector2(-30, 0));
        Assert.True(drag.Release(new Vector2(-30, 0)));
        var placed = Assert.Single(world.Matches.defenceCards);
        Assert.Equal((card, 4), (placed.cardId, placed.level));
        Assert.Equal(-30f, placed.pos.X);
    }
}
