/*
 * Spawns a card's units through BattleManager.LoadUnit, whose callbacks parent each unit to the
 * card in the Prepare state and count it. Once the count reaches unitNumber, the caller of Load
 * gets the list. EndDrag then starts the units, and StartBattle detaches them before the card
 * object is destroyed; UnLoad is the other way out and returns the units to the battle. The ids,
 * team and level must be set before Load, as DeployDrag and LevelEditor do.
 */
using System.Collections;
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// One card on the field: spawns its units in columns of <see cref="row"/> around itself, holds them while it is
/// dragged and lets them go when it is deployed. A card placed in a scene may name a unit instead of a card.
/// </summary>
public class CardController : Component
{
    /// <summary>Collision layers of the scene's set-up: flying and walking units.</summary>
    public const int FlyLayer = 13;
    public const int GroundLayer = 15;

    /// <summary>
    /// At -1 the unitId alone chooses what is spawned; otherwise SpawnRoutine overwrites unitId,
    /// mana and the layout fields from the card table.
    /// </summary>
    public int cardId = -1;
    public int unitId = -1;
    public int teamId;
    public int level;
    public List<UnitController> units = [];
    public int unitNumber = 1;
    public float mana = 1;
    public int row = 3;
    public float x = 4;
    public float y = 4;
    public float width;
    public float height;
    /// <summary>
    /// Set by EndDrag, so that a unit whose load finishes after the release is started on arrival.
    /// </summary>
    public bool isEnd;

    public void Load(bool isStart, Action<List<UnitController>>? callback)
    {
        units.Clear();
        StartRoutine(SpawnRoutine(isStart, callback));
    }

    private IEnumerator SpawnRoutine(bool isStart, Action<List<UnitController>>? callback)
    {
        // Neither this exit nor the next one calls the callback, so a caller that counts answers
        // must leave such cards out, as LevelEditor.LoadExistedBuilding does.
        if (cardId == -1 && unitId == -1)
        {
            yield break;
        }
        var battle = BattleManager.instance;
        if (battle is null)
        {
            yield break;
        }
        var count = 0;
        if (cardId == -1)
        {
            for (var i = 0; i < unitNumber; i++)
            {
                battle.LoadUnit(unitId, level, teamId, unit =>
                {
                    Attach(unit, Vector3.Zero);
                    // An invisible unit stays out of the list but is still counted below; without
                    // that the wait at the end would not finish.
                    if (!unit.isInvisible)
                    {
                        units.Add(unit);
                    }
                    count++;
                    StartIfDeployed(unit, isStart);
                });
            }
        }
        else
        {
            var card = DataHolder.Card(cardId);
            unitNumber = card.unitNumber;
            row = card.row;
            x = card.x;
            y = card.y;
            mana = card.mana;
            unitId = card.unitId;
            // Must be set before the units load, because Attach copies the card's layer to each of
            // them.
            GameObject.Layer = DataHolder.Unit(unitId).unitMovementType == UnitMovementType.Fly ? FlyLayer : GroundLayer;
            for (var i = 0; i < unitNumber; i++)
            {
                var (m, n) = Cell(i);
                // Declared inside the loop, so each callback keeps its own cell however late it
                // runs. With x and y 4, row 3 and no width or height, unit 4 is in cell (1, 1) and
                // stands at (6, 4).
                var local = new Vector3(x * 0.5f + x * m - width * 0.5f, y * n - height * 0.5f, 0);
                battle.LoadUnit(unitId, level, teamId, unit =>
                {
                    Attach(unit, local);
                    units.Add(unit); // each arriving unit once, invisible ones too
                    count++;
                    StartIfDeployed(unit, isStart);
                });
            }
        }
        while (count < unitNumber)
        {
            yield return Wait.EndOfFrame;
        }
        // Hands over the card's own list, not a copy; with unitNumber 0 it is called without a
        // wait, with an empty list.
        callback?.Invoke(units);
    }

    /// <summary>Column and row of unit i; a row count of 0 puts every unit in column 0.</summary>
    public (int Column, int Row) Cell(int i)
    {
        var m = row == 0 ? 0 : i / row;
        return (m, i - (row * m));
    }

    private void Attach(UnitController unit, Vector3 local)
    {
        unit.Transform.SetParent(Transform, worldPositionStays: false);
        unit.Transform.LocalPosition = local;
        unit.actionType = UnitActionType.Prepare;
        unit.GameObject.Layer = GameObject.Layer;
    }

    private void StartIfDeployed(UnitController unit, bool isStart)
    {
        if (isStart || isEnd)
        {
            unit.StartBattle();
        }
    }

    public void EndDrag()
    {
        // Loops over a copy, since a change to the list during the loop would make the enumeration
        // throw.
        foreach (var u in units.ToArray())
        {
            u.StartBattle();
        }
        isEnd = true;
        StartBattle();
    }

    public void StartBattle()
    {
        foreach (var u in units.ToArray())
        {
            if (u.IsAlive() && u.Transform.Parent == Transform)
            {
                // Units must leave the card before it is destroyed, or they would go with it;
                // keeping the world position leaves them where they were dropped.
                u.Transform.SetParent(null, worldPositionStays: true);
            }
        }
        if (GetComponent<UnitSpawner>() is null)
        {
            Destroy(GameObject);
        }
    }

    public void UnLoad()
    {
        var battle = BattleManager.instance;
        foreach (var u in units)
        {
            battle?.UnLoad(u);
        }
        Destroy(GameObject);
    }

    /// <summary>
    /// Distance between the first and last full column: 6 units in rows of 3 with x 4 give 4 * (2 -
    /// 1) = 4. A fresh card gives 4 * (0 - 1) = -4, which DeployDrag.Begin reads, so its maxX lies
    /// 2 beyond the zone.
    /// </summary>
    public float GetWidth() => x * ((row == 0 ? 0 : unitNumber / row) - 1);

    public float GetHeight() => y * row;

    /// <summary>Units placed under the card in the scene take its level and their movement type.</summary>
    public void LoadLevel()
    {
        foreach (var u in GetComponentsInChildren<UnitController>(includeInactive: true))
        {
            u.level = level;
            u.unitMovementType = DataHolder.Unit(u.unitId).unitMovementType;
        }
    }

    public void Clear()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Destroy(Transform.GetChild(i).GameObject);
        }
        // Units that StartBattle detached are no longer children, so the list needs its own pass.
        foreach (var u in units)
        {
            if (u.IsAlive())
            {
                Destroy(u.GameObject);
            }
        }
        units.Clear();
    }

    public void OnDrag()
    {
    }

    public void SpawnUnits(bool isStart, Action<List<UnitController>>? callback)
    {
    }
}
