/*
 * Runs a clock in FixedUpdate that waits out a first delay and then calls SpawnUnits once per
 * duration. The clock only advances while the battle runs and the parent unit is alive, so a pause
 * holds the wave back rather than skipping it. Units arrive through a load callback, which places,
 * counts and starts each one.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>Produces units in waves while its parent unit stands and the fight runs (a spawning building's card).</summary>
public class UnitSpawner : Component
{
    public int unitId;
    public int teamId = 2;
    public int number = 1;
    public int level;
    public float duration = 1;
    public int maxUnit = 20;
    public float delay;
    public Unit? unit;
    public float time;
    public bool isDelay = true;
    /// <summary>
    /// Units produced so far; this class never lowers it when one dies.
    /// </summary>
    public int count;
    public Transform? spawnPoint;
    public UnitController? parentUnit;
    public AudioClip? spawnSound;

    protected override void Start()
    {
        unit = DataHolder.Unit(unitId);
        parentUnit = GetComponentInChildren<UnitController>();
    }

    protected override void FixedUpdate()
    {
        // A card placed in the scene gets its unit after the spawner's first frame: it is taken once it is there.
        if (parentUnit is null && GetComponent<CardController>() is { } card)
        {
            parentUnit = GetComponentInChildren<UnitController>() ?? card.units.FirstOrDefault();
        }
        if (BattleManager.instance is not { gameState: GameState.Run } || parentUnit is null || !parentUnit.IsAlive() || parentUnit.actionType == UnitActionType.Dead)
        {
            return;
        }
        if (time > delay && isDelay)
        {
            // Ends the first delay and fills the clock, so the first wave comes one step later.
            // With delay 0, duration 1 and a step of 0.02, time goes 0, 0.02, then 1.02, and the
            // third step spawns.
            isDelay = false;
            time = duration;
        }
        if (time > duration && !isDelay)
        {
            time = 0;
            SpawnUnits();
        }
        time += Runtime.Time.FixedDeltaTime;
    }

    public void SpawnUnits()
    {
        // A maxUnit of 0 means no limit. The limit is tested once per wave, not per unit: at 19 of
        // 20 a wave of 3 still starts in full.
        if ((maxUnit != 0 && count >= maxUnit) || BattleManager.instance is not { } battle || parentUnit is null)
        {
            return;
        }
        parentUnit.PlaySkillAnimation("Skill", 0);
        var waveLevel = LevelEditor.instance?.level ?? 0;
        for (var i = 0; i < number; i++)
        {
            battle.LoadUnit(unitId, waveLevel, teamId, u =>
            {
                u.Transform.SetParent(Transform, worldPositionStays: false);
                var at = (spawnPoint ?? Transform).Position;
                var dx = Runtime.Random.Range(-3, 3);
                var dy = Runtime.Random.Range(-2, 2);
                // Set after the parenting so that it is the final world position. Depth is ten
                // times y, so y 2 gives z 20.
                u.Transform.Position = new System.Numerics.Vector3(at.X + dx, at.Y + dy, 10 * (at.Y + dy));
                count++;
                // Comes last, so the unit enters the fight already placed.
                u.StartBattle();
            });
        }
        if (spawnSound is not null)
        {
            KestroManager.instance?.PlaySoundClip(spawnSound, false, false, 0);
        }
    }
}
