/*
 * Keeps the battle's unit lists in step as units appear and leave. LoadUnit takes a unit from the
 * pool, fills it in and hands it to CheckUnit, which enters it in the shared list, in its side's
 * list and grid, and among the side's buildings if it is one. OnDead and UnLoad both undo that
 * through Remove, while CheckDead purges a single list in place. Health bars, skill objects and
 * crit effects are placed here too; units and skill objects come back through callbacks, because
 * the pool may deliver them later.
 */
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

// The unit registry: spawning through the pool, the sides' lists, the purge, health bars and skill objects.
public partial class BattleManager
{
    /// <summary>
    /// Without a pool, or with a template that has no UnitController, the callback is not called,
    /// so a caller cannot count on it to end a wait.
    /// </summary>
    public void LoadUnit(int unitId, int level, int teamId, Action<UnitController> callback)
    {
        var pool = PoolingManager.instance;
        if (pool is null)
        {
            return;
        }
        pool.SpawnUnit(DataHolder.Unit(unitId).GetName(0), go =>
        {
            go.Transform.SetParent(Transform, worldPositionStays: false);
            var unit = go.GetComponent<UnitController>();
            if (unit is null)
            {
                Runtime.Log.Error("battle", $"the unit template \"{go.Name}\" has no UnitController");
                return;
            }
            // Load takes no arguments, so id, level and side have to be on the unit before it
            // runs.
            unit.unitId = unitId;
            unit.level = level;
            unit.teamId = teamId;
            unit.Load();
            // Candidate refuses units in Prepare, so a fresh unit is no target until its
            // actionType changes.
            unit.actionType = UnitActionType.Prepare;
            CheckUnit(unit, teamId);
            callback(unit);
        });
    }

    public void LoadUnits(List<UnitController> list, int teamId)
    {
        foreach (var u in list)
        {
            CheckUnit(u, teamId);
        }
    }

    /// <summary>
    /// May be called again for a unit already entered, as each list is tested first. The teamId
    /// passed picks the side here, while Remove goes by unit.teamId: the two must agree, or the
    /// unit stays behind in its side's lists.
    /// </summary>
    public void CheckUnit(UnitController unit, int teamId)
    {
        if (!unit.isInvisible && !units.Contains(unit))
        {
            units.Add(unit);
        }
        var team = GetTeam(teamId);
        if (team is null)
        {
            // StartRoutine makes sides 1 and 2. Another number, such as the 0 that JoinTeamZero
            // folds into side 1, gets its side here, at the end of teamUnits.
            team = new TeamUnits { teamId = teamId };
            teamUnits.Add(team);
        }
        if (!unit.isInvisible && !team.units.Contains(unit))
        {
            team.units.Add(unit);
            // Joined only when the list gained the unit, as Remove leaves the grid only when the
            // list lost it.
            team.grid.Join(unit);
        }
        if (unit.unitMovementType == UnitMovementType.MainBuilding)
        {
            // Recorded even for an invisible unit, and a later main building replaces an earlier
            // one.
            team.mainBuilding = unit;
            if (!team.buildings.Contains(unit))
            {
                team.buildings.Add(unit);
            }
        }
        else if (unit.unitMovementType == UnitMovementType.Bulding && !unit.isInvisible && !team.buildings.Contains(unit))
        {
            team.buildings.Add(unit);
        }
    }

    /// <summary>Takes gone, dead, inactive and invisible units out of the list.</summary>
    public static void CheckDead(List<UnitController> list) =>
        list.RemoveAll(u => !u.IsAlive() || u.actionType == UnitActionType.Dead || !u.GameObject.ActiveInHierarchy || u.isInvisible);

    public void OnDead(UnitController unit) => Remove(unit);

    public void UnLoad(UnitController unit) => Remove(unit);

    /// <summary>
    /// The side's mainBuilding stays set after the removal; CheckWin needs it to see that the main
    /// building is Dead.
    /// </summary>
    private void Remove(UnitController unit)
    {
        units.Remove(unit);
        if (GetTeam(unit.teamId) is { } team)
        {
            if (team.units.Remove(unit))
            {
                team.grid.Leave(unit);
            }
            team.buildings.Remove(unit);
        }
    }

    /// <summary>
    /// Counts over all sides, leaving out dead units that are still in the list.
    /// </summary>
    public int GetUnitNumber(int unitId)
    {
        var n = 0;
        foreach (var u in units)
        {
            if (u.unitId == unitId && u.actionType != UnitActionType.Dead)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// With id at 0 the first call returns 1 and the second 2.
    /// </summary>
    public int GetID() => ++id;

    public void LoadSkill(UnitController caster, UnitSkill skill, Action<Transform> callback)
    {
        var pool = PoolingManager.instance;
        if (pool is null)
        {
            return;
        }
        if (pool.isUnitResources)
        {
            // Resource templates arrive at once: no callback object per shot.
            if (pool.TakeSkill(DataHolder.Skill(skill.skillId).GetName(0)) is { } taken)
            {
                Place(taken, caster);
                callback(taken.Transform);
            }
            return;
        }
        SpawnSkill(pool, caster, skill, callback);
    }

    // Apart from LoadSkill: the closure it needs would otherwise be made on every shot, also from resources.
    private static void SpawnSkill(PoolingManager pool, UnitController caster, UnitSkill skill, Action<Transform> callback) =>
        pool.SpawnSkill(DataHolder.Skill(skill.skillId).GetName(0), go =>
        {
            Place(go, caster);
            callback(go.Transform);
        });

    private static void Place(GameObject go, UnitController caster)
    {
        // Only the position is taken over; without a live arm the object stays where the pool put
        // it.
        if (go.IsAlive() && caster.armPosition is { } arm && arm.IsAlive())
        {
            go.Transform.Position = arm.Position;
        }
    }

    public void SpawnBloodBar(UnitController unit)
    {
        if (!unit.IsAlive())
        {
            return;
        }
        if (unit.bloodBar is null && unitBloodBarPrefab is not null && unit.bloodBarPosition is { } at)
        {
            if (unit.footPosition is { } foot)
            {
                // The anchor itself moves, in X only, to stand over the foot: an anchor at (4, 9,
                // 0) with the foot at X 3 goes to (3, 9, 0).
                var p = at.Position;
                at.Position = p with { X = foot.Position.X };
            }
            var bar = Instantiate(unitBloodBarPrefab, at);
            bar.Transform.LocalPosition = Vector3.Zero;
            unit.bloodBar = bar.GetComponent<UnitBloodBar>();
        }
        // Runs for an existing bar too, so a second call reloads the bar instead of adding
        // another.
        unit.bloodBar?.Load(unit);
    }

    public void SpawnCrit(Vector3 position)
    {
        if (critEffectPrefab is null || PoolingManager.instance is not { } pool)
        {
            return;
        }
        pool.SpawnOther(critEffectPrefab).Transform.Position = position;
    }
}
