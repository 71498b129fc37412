/*
 * Finds targets for units and skills. CheckTarget refills a unit's four target lists, split by
 * range and sight, going through the side's grid in Search and falling back to the plain scan in
 * Sort. InRange collects the units around a point for area skills, and the GetRandom methods pick
 * a single unit. Nearly all of these share the Candidate filter, so a change there alters what
 * units aim at and what area skills hit. Distances are measured in the plane, on Position2D.
 */
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

// Target search for the units: who a skill can reach, who is in range or in sight, and random picks.
public partial class BattleManager
{
    /// <summary>
    /// Ground means whatever does not fly, buildings included; a target type other than Air or
    /// Ground accepts every unit.
    /// </summary>
    public static bool IsTarget(UnitController unit, UnitSkill skill) => skill.skillTargetType switch
    {
        SkillTargetType.Air => unit.unitMovementType == UnitMovementType.Fly,
        SkillTargetType.Ground => unit.unitMovementType != UnitMovementType.Fly,
        _ => true,
    };

    // The filter of the target search: a live, visible, fighting, non-spell unit the active skill can hit.
    internal static bool Candidate(UnitController self, UnitController other, UnitSkill? skill) =>
        other != self && other.IsAlive() && !other.isInvisible
        && other.actionType is not (UnitActionType.Dead or UnitActionType.Prepare)
        && other.unitMovementType != UnitMovementType.Spell
        && skill is not null && IsTarget(other, skill);

    public void CheckTarget(UnitController unit)
    {
        // Emptied before the alive check, so a dead unit keeps no targets from its last search.
        unit.enemies.Clear();
        unit.alliances.Clear();
        unit.enemyInSight.Clear();
        unit.allianceInSight.Clear();
        if (!unit.IsAlive())
        {
            return;
        }
        var own = GetTeam(unit.teamId);
        var other = GetOtherTeam(unit.teamId);
        // A building seeker first goes through the buildings lists, by Sort, as the grid search
        // works on a side's full unit list.
        if (unit.isTargetBuilding)
        {
            if (other is not null)
            {
                Sort(unit, other.buildings, unit.enemies, unit.enemyInSight);
            }
            if (unit.haveAllianceTarget && own is not null)
            {
                Sort(unit, own.buildings, unit.alliances, unit.allianceInSight);
            }
            if (unit.enemyInSight.Count > 0)
            {
                return;
            }
        }
        if (other is not null)
        {
            Search(unit, other, unit.enemies, unit.enemyInSight);
        }
        // Without haveAllianceTarget both ally lists stay empty, which saves a second search.
        if (unit.haveAllianceTarget && own is not null)
        {
            Search(unit, own, unit.alliances, unit.allianceInSight);
        }
    }

    // A side's units through its grid, which finds what a look at each of them finds, in the same order.
    private void Search(UnitController unit, TeamUnits side, List<UnitController> inRange, List<UnitController> inSight)
    {
        var range = unit.currentStats.GetValue(StatValueType.Range);
        var sight = unit.currentStats.GetValue(StatValueType.Sight);
        // False means the grid gave no answer, and the plain scan does the work instead. Both ways
        // must find the same units in the same order, so a change to the rules in Sort has to be
        // made in the grid as well.
        if (!side.grid.Search(side.units, Transform, unit, unit.activeSkill, unit.Position2D, range, sight, inRange, inSight))
        {
            Sort(unit, side.units, inRange, inSight);
        }
    }

    /// <summary>
    /// Adds to the lists without clearing them; CheckTarget has done that. Without an active skill
    /// Candidate refuses everyone and nothing is added.
    /// </summary>
    private static void Sort(UnitController unit, List<UnitController> candidates, List<UnitController> inRange, List<UnitController> inSight)
    {
        var skill = unit.activeSkill;
        var here = unit.Position2D;
        var range = unit.currentStats.GetValue(StatValueType.Range);
        var sight = unit.currentStats.GetValue(StatValueType.Sight);
        // Room for the whole side at once: lists that grow as the armies close in would allocate all fight long.
        inRange.EnsureCapacity(inRange.Count + candidates.Count);
        inSight.EnsureCapacity(inSight.Count + candidates.Count);
        foreach (var c in candidates)
        {
            if (!Candidate(unit, c, skill))
            {
                continue;
            }
            var d = Vector2.Distance(here, c.Position2D);
            // Both limits are exclusive and a unit lands in one list at most. With range 10 and
            // sight 25, a distance of 9 goes to inRange, 10 to inSight, and 25 to neither.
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

    public UnitController? GetRandomEnermyUnit(UnitController unit) => RandomUnit(unit, GetOtherTeam(unit.teamId));

    public UnitController? GetRandomAllianceUnit(UnitController unit) => RandomUnit(unit, GetTeam(unit.teamId));

    /// <summary>
    /// Only the building pick is drawn by chance. Otherwise the first unit in list order that
    /// passes Candidate is returned, so the answer repeats while the list and its units stay the
    /// same.
    /// </summary>
    private UnitController? RandomUnit(UnitController unit, TeamUnits? side)
    {
        if (side is null || unit.activeSkill is null)
        {
            return null;
        }
        if (unit.isTargetBuilding && side.buildings.Count > 0)
        {
            return side.buildings[Runtime.Random.Range(0, side.buildings.Count)];
        }
        foreach (var c in side.units)
        {
            if (Candidate(unit, c, unit.activeSkill))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A random unit of the other side's list, unfiltered.</summary>
    public UnitController? GetRandomEnermyUnit(int teamId) =>
        GetOtherTeam(teamId) is { units.Count: > 0 } t ? t.units[Runtime.Random.Range(0, t.units.Count)] : null;

    /// <summary>
    /// Makes a new list per call, which the caller may keep; InRange fills a list the caller can
    /// reuse.
    /// </summary>
    public List<UnitController> GetEnemyUnitInRange(UnitController unit, UnitSkill skill, Vector3 point)
    {
        var list = new List<UnitController>();
        InRange(unit, skill, point, GetOtherTeam(unit.teamId), list);
        return list;
    }

    public List<UnitController> GetAllianceUnitInRange(UnitController unit, UnitSkill skill, Vector3 point)
    {
        var list = new List<UnitController>();
        InRange(unit, skill, point, GetTeam(unit.teamId), list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the side's units the skill reaches within its area around the point.</summary>
    public void InRange(UnitController unit, UnitSkill skill, Vector3 point, TeamUnits? side, List<UnitController> into)
    {
        // Cleared before the side is tested, so a missing side gives an empty list and not the
        // last result.
        into.Clear();
        if (side is null)
        {
            return;
        }
        // The point's Z is dropped to match Position2D.
        var p = new Vector2(point.X, point.Y);
        var aoe = skill.stats.GetValue(StatValueType.AOERange);
        foreach (var c in side.units)
        {
            // Filters by the skill passed in, not by the unit's active one. Candidate leaves out
            // the unit itself, so an ally skill does not reach its own caster. The edge is
            // exclusive: with an area of 5, a unit at 4.9 is hit and one at 5 is not, and an area
            // of 0 finds nobody.
            if (Candidate(unit, c, skill) && Vector2.Distance(p, c.Position2D) < aoe)
            {
                into.Add(c);
            }
        }
    }
}
