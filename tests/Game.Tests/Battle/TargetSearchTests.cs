using System.Numerics;
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>
/// The target search of a unit finds, in each of its four lists, exactly the units a look at every unit of the sides
/// finds, in the order of the sides' lists (a random pick from them must draw the same unit), however the units got
/// where they stand.
/// </summary>
public sealed class TargetSearchTests
{
    // The rule, looked at unit by unit: a live, visible, fighting, non-spell unit the active skill can hit; nearer
    // than the range it is in range, else nearer than the sight it is in sight. Buildings first for a unit that
    // aims at them, and no unit at all when a building is in sight.
    private static (List<UnitController> Enemies, List<UnitController> Alliances, List<UnitController> EnemyInSight, List<UnitController> AllianceInSight) LookAtEach(
        BattleManager battle, UnitController unit)
    {
        var found = (new List<UnitController>(), new List<UnitController>(), new List<UnitController>(), new List<UnitController>());
        if (!unit.IsAlive())
        {
            return found;
        }
        var own = battle.GetTeam(unit.teamId);
        var other = battle.GetOtherTeam(unit.teamId);
        void Look(List<UnitController> candidates, List<UnitController> inRange, List<UnitController> inSight)
        {
            var skill = unit.activeSkill;
            var here = new Vector2(unit.Transform.Position.X, unit.Transform.Position.Y);
            var range = unit.currentStats.GetValue(StatValueType.Range);
            var sight = unit.currentStats.GetValue(StatValueType.Sight);
            foreach (var c in candidates)
            {
                var fits = c != unit && c.IsAlive() && !c.isInvisible && c.actionType is not (UnitActionType.Dead or UnitActionType.Prepare)
                    && c.unitMovementType != UnitMovementType.Spell && skill is not null && BattleManager.IsTarget(c, skill);
                if (!fits)
                {
                    continue;
                }
                var d = Vector2.Distance(here, new Vector2(c.Transform.Position.X, c.Transform.Position.Y));
                if (d < range)
                {
                    inRange.Add(c);
                }
                else if (d < sight)
                {
                    inSight.Add(c);
                }
            }
        }
        if (unit.isTargetBuilding)
        {
            if (other is not null)
            {
                Look(other.buildings, found.Item1, found.Item3);
            }
            if (unit.haveAllianceTarget && own is not null)
            {
                Look(own.buildings, found.Item2, found.Item4);
            }
            if (found.Item3.Count > 0)
            {
                return found;
            }
        }
        if (other is not null)
        {
            Look(other.units, found.Item1, found.Item3);
        }
        if (unit.haveAllianceTarget && own is not null)
        {
            Look(own.units, found.Item2, found.Item4);
        }
        return found;
    }

    /// <summary>Every unit's search against the look at each unit; the units' own lists are left as they were.</summary>
    private static int AssertEveryUnitFindsTheSame(BattleManager battle, string when)
    {
        var searched = 0;
        foreach (var unit in battle.units.ToArray())
        {
            List<UnitController>[] lists = [unit.enemies, unit.alliances, unit.enemyInSight, unit.allianceInSight];
            var kept = lists.Select(l => l.ToList()).ToArray();
            var expected = LookAtEach(battle, unit);
            battle.CheckTarget(unit);
            var names = new[] { "in range", "allies in range", "in sight", "allies in sight" };
            var wanted = new[] { expected.Enemies, expected.Alliances, expected.EnemyInSight, expected.AllianceInSight };
            for (var i = 0; i < 4; i++)
            {
                Assert.True(wanted[i].SequenceEqual(lists[i]),
                    $"{when}: {unit.Name} of team {unit.teamId} found {lists[i].Count} {names[i]}, a look at each unit {wanted[i].Count}");
                lists[i].Clear();
                lists[i].AddRange(kept[i]);
            }
            searched += expected.Enemies.Count + expected.EnemyInSight.Count;
        }
        return searched;
    }

    [Fact]
    public void Through_a_crowded_fight_every_search_finds_what_a_look_at_each_unit_finds_in_the_same_order()
    {
        using var world = new BattleWorld(20261227).Open("Test", prePlaced: false);
        world.PlaceArmies(250);
        world.Battle.StartBattle();
        var found = 0;
        for (var frame = 0; frame < 60 * 30 && world.Battle.gameState == GameState.Run; frame++)
        {
            world.Runner.Step();
            if (frame % 45 == 0)
            {
                found += AssertEveryUnitFindsTheSame(world.Battle, $"frame {frame}");
            }
        }
        Assert.Equal(0, world.Runtime.ErrorCount);
        Assert.True(found > 1000, $"the armies met: {found} enemies found in all");
    }

    public static TheoryData<string> Moves => ["teleported", "under another object that moves", "battle moved", "left and came back", "far away"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_unit_moved_by_any_means_is_found_where_it_stands(string move)
    {
        using var world = new BattleWorld(20261227).Open("Test", prePlaced: false);
        world.PlaceArmies(120);
        world.Battle.StartBattle();
        // Into the fight: the front lines see each other.
        for (var frame = 0; frame < 60 * 20 && world.Battle.units.Sum(u => LookAtEach(world.Battle, u).EnemyInSight.Count) < 100; frame += 10)
        {
            world.Runner.Step(10);
        }
        Assert.True(AssertEveryUnitFindsTheSame(world.Battle, "before") >= 100, "the armies met");
        var team2 = world.Battle.GetTeam(2)!.units;
        var moved = team2[7];
        var enemyNear = world.Battle.GetTeam(1)!.units[3].Transform.Position;
        switch (move)
        {
            case "teleported":
                moved.Transform.Position = enemyNear + new Vector3(1, 0.5f, 5);
                break;
            case "under another object that moves":
                var holder = world.Runtime.CreateObject("Holder");
                moved.Transform.SetParent(holder.Transform, worldPositionStays: true);
                holder.Transform.Position = enemyNear - moved.Transform.LocalPosition + new Vector3(0.5f, 0, 0);
                break;
            case "battle moved":
                world.Battle.Transform.Position += new Vector3(-40, 3, 0);
                break;
            case "left and came back":
                world.Battle.UnLoad(moved);
                moved.Transform.Position = enemyNear + new Vector3(0, 1, 0);
                world.Battle.CheckUnit(moved, 2);
                break;
            case "far away":
                moved.Transform.Position = new Vector3(3e7f, -2e7f, 0);
                team2[8].Transform.Position = new Vector3(3e7f + 1, -2e7f, 0);
                break;
        }
        AssertEveryUnitFindsTheSame(world.Battle, move);
        world.Runner.Step(30);
        AssertEveryUnitFindsTheSame(world.Battle, move + ", half a second later");
    }
}
