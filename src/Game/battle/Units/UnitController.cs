/*
 * Holds the state of one unit and prepares it for battle on an object that may be reused. Awake
 * gives it lists and stat blocks of its own and parks it in Prepare. Load builds the body the
 * first time, and on each call renews stats, skills and items for the current unitId, level and
 * teamId, so those must be set before it. StartBattle then restores health, sets the timers and
 * moves the unit out of Prepare, which is what lets Update's stages work on it.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Physics;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One fighter, building or spell on the field: its stats, skills, effects and what it sees, and the fixed
/// schedule it runs every frame of the fight (pick a skill, look, think, strike, move, check death).
/// </summary>
public partial class UnitController : Component, ITransformWatcher
{
    /// <summary>
    /// Names of the marker children looked up under the body. If a body lacks the arm, foot or
    /// blood marker, that position stays null; with no body marker the list is empty.
    /// </summary>
    public const string ArmName = "Attack_Position";
    public const string FootName = "Foot_Position";
    public const string BloodName = "Blood_Position";
    public const string BodyPointName = "Body_Position";

    public int realId;
    public int teamId;
    /// <summary>
    /// Selects the DataHolder row that Load, LoadStat, LoadSkill and StartBattle read.
    /// </summary>
    public int unitId;
    public int level;
    public GameObject? unitPrefab;
    public string[] launchSoundNames = [];
    public string[] deadSoundNames = [];
    public string[] winSoundNames = [];
    public GameObject? body;
    public Animator? animator;
    /// <summary>
    /// Health lives in this block and is changed here during battle, while movement and reach read
    /// Speed and Range from currentStats.
    /// </summary>
    public BattleStat stats = new();
    public BattleStat currentStats = new();
    public Direction direction = Direction.L;
    public Direction lastDirection = Direction.D;
    public UnitRaceType unitRaceType;
    public UnitMovementType unitMovementType;
    /// <summary>
    /// Think tries these two lists first, as units already in reach, and turns to the in-sight
    /// lists only when the one it needs is empty.
    /// </summary>
    public List<UnitController> enemies = [];
    public List<UnitController> alliances = [];
    public List<UnitController> enemyInSight = [];
    public List<UnitController> allianceInSight = [];
    public UnitController? target;
    public bool haveAllianceTarget;
    public UnitActionType actionType = UnitActionType.Prepare;
    public Transform? armPosition;
    public Transform? footPosition;
    public Transform? bloodBarPosition;
    public List<Transform> bodyPositions = [];
    public List<UnitSkill> skills = [];
    public List<UnitEffect> effects = [];
    public List<UnitSkill> currentSkills = [];
    public List<EffectType> ignoreEffects = [];
    public List<int> itemIds = [];
    public List<BattleStat> activeItemStats = [];
    public UnitSkill? activeSkill;
    public UnitEffect? activeEffect;
    public GameObject? bloodEffect;
    public UnitBloodBar? bloodBar;
    public List<SpriteRenderer> spriteBody = [];
    public List<Material?> defaultMaterial = [];
    public Rigidbody2D? rigid2D;
    public CircleCollider2D? circleCollider2D;
    /// <summary>
    /// InitStat refills Health from this and CheckDead caps Health at it, so it must hold the right
    /// value before StartBattle.
    /// </summary>
    public float maxHealth;
    public bool isBoss;
    public SpriteRenderer? shadow;
    /// <summary>
    /// Each time field counts up in seconds towards the max field that follows it, and its stage
    /// resets it to 0 when it fires.
    /// </summary>
    public float timeUpdate;
    public float maxTimeUpdate = 2;
    public float timePatrol;
    public float maxTimePatrol = 1;
    public float timeBloodBar;
    public float maxTimeBloodBar = 3;
    public float timeThink;
    public float maxTimeThink = 0.5f;
    public float timeEffect;
    public float maxTimeEffect = 1;
    /// <summary>
    /// While set, both PlaySkillAnimation overloads drop the request, and nothing replays it later.
    /// </summary>
    public bool isPauseAnimation;
    /// <summary>
    /// Multiplies the distance covered per frame, so 2 makes the unit walk twice as far.
    /// </summary>
    public float maxCalculationCount = 1;
    public bool isTargetBuilding;
    public bool isInvisible;
    public bool isTurn = true;
    public bool isAutoDestroy;
    /// <summary>
    /// Health lost per second while isAutoDestroy is set: 100 health at 20 lasts 5 seconds.
    /// </summary>
    public float dps;

    // The body is built on the first load of this object only.
    private bool _built;
    private readonly List<UnitController> _reached = [];
    private UnitEffectPool? _effectPool;
    private readonly WaitForSeconds _wait = new(0);
    private Action<Transform> _onSkillObject = null!;
    private UnitSkill? _shotSkill;
    private UnitController? _shotTarget;

    // The side's target grid this unit is filed in, and where.
    internal TargetGrid? _grid;
    internal int _gridBucket = -1;
    internal int _gridSlot;
    internal long _gridOrder;
    internal int _gridSearch;
    internal bool _gridDirty;

    /// <summary>
    /// Passes a move on to the grid the unit is filed in. A unit in no grid has nothing to update.
    /// </summary>
    void ITransformWatcher.PlaceChanged(Transform transform) => _grid?.Moved(this);

    public Vector2 Position2D
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public float Health => stats.GetValue(StatValueType.Health);

    private BattleManager? Battle => BattleManager.instance;

    private RandomSource Rng => Runtime.Random;

    /// <summary>
    /// The pool comes from the runtime's services and is shared, so an effect given back must also
    /// leave this unit's list, or two units could end up using it.
    /// </summary>
    private UnitEffectPool EffectPool => _effectPool ??= Runtime.Services.GetOrAdd(static () => new UnitEffectPool());

    protected override void Awake()
    {
        // A copy shares its template's reference fields: every unit gets blocks and lists of its own.
        stats = new BattleStat();
        currentStats = new BattleStat();
        skills = [];
        currentSkills = [];
        effects = new List<UnitEffect>(4);
        activeItemStats = [];
        itemIds = [];
        ignoreEffects = [];
        enemies = [];
        alliances = [];
        enemyInSight = [];
        allianceInSight = [];
        // Kept as a field so that handing the callback out does not create a new delegate each
        // time.
        _onSkillObject = OnSkillObject;
        _death = new DeathAnimation(this);
        // Its skill animations and its death come and go all battle long.
        Runtime.Routines.Reserve(this, 4);
        circleCollider2D ??= GetComponent<CircleCollider2D>();
        rigid2D ??= GetComponent<Rigidbody2D>();
        // Collider and physics stay off until StartBattle, so a unit that is only placed is
        // neither hit nor pushed.
        if (circleCollider2D is not null)
        {
            circleCollider2D.Enabled = false;
        }
        if (rigid2D is not null)
        {
            rigid2D.IsKinematic = true;
        }
        actionType = UnitActionType.Prepare;
    }

    public void Load()
    {
        var row = DataHolder.Unit(unitId);
        if (!_built)
        {
            _built = true;
            // The body is the one already assigned, else a copy of unitPrefab, else a child named
            // Body. With none of these the unit has no animator or markers, and the code below
            // allows for that.
            if (body is null && unitPrefab is not null)
            {
                body = Instantiate(unitPrefab, Transform);
                body.Name = unitPrefab.Name;
                body.Transform.LocalPosition = Vector3.Zero;
                body.Transform.LocalAngle = 0;
            }
            body ??= FindChildWithName(Transform, "Body")?.GameObject;
            if (body is not null)
            {
                animator = body.GetComponent<Animator>() ?? body.GetComponentInChildren<Animator>(includeInactive: true);
                armPosition = FindChildWithName(body.Transform, ArmName);
                footPosition = FindChildWithName(body.Transform, FootName);
                bloodBarPosition = FindChildWithName(body.Transform, BloodName);
                bodyPositions = FindChildsWithName(body.Transform, BodyPointName);
                // If the foot marker sits 0.8 below the unit's position, the whole body is raised
                // by 0.8.
                if (footPosition is not null)
                {
                    // The feet stand on the unit's position.
                    body.Transform.Position += Transform.Position - footPosition.Position;
                }
                // The China edition draws a shadow under each unit: shown while it fights, hidden at its death.
                if (PublishManager.instance is { publisher: Publisher.China })
                {
                    shadow = (FindChildWithName(Transform, "Shadow") ?? FindChildWithName(Transform, "shadow"))?.GameObject.GetComponent<SpriteRenderer>();
                }
                spriteBody = body.GetComponentsInChildren<SpriteRenderer>();
                // The materials are stored in the order of spriteBody, so the same index in both
                // lists belongs to one renderer. Without a battle the list stays empty.
                defaultMaterial.Clear();
                if (Battle is not null)
                {
                    foreach (var r in spriteBody)
                    {
                        defaultMaterial.Add(r.SharedMaterial);
                    }
                }
            }
            unitRaceType = row.unitRaceType;
            unitMovementType = row.unitMovementType;
            isTurn = row.isTurn;
            isTargetBuilding = row.isTargetBuilding;
            if (animator is not null && unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.Spell))
            {
                animator.Speed = 1.8f;
            }
            // Spells have no blood bar. Other units get one on the first load, and a reused object
            // only reloads the bar it has.
            if (unitMovementType != UnitMovementType.Spell)
            {
                Battle?.SpawnBloodBar(this);
            }
        }
        else if (unitMovementType != UnitMovementType.Spell)
        {
            bloodBar?.Load(this);
        }
        // Stats, skills and items follow the unit it is now (a pooled object may come back as another level or side).
        foreach (var e in effects)
        {
            EffectPool.Give(e);
        }
        // The effects went back to the pool just above, so keeping them here would leave the unit
        // holding objects it no longer owns.
        effects.Clear();
        activeEffect = null;
        // LoadStat appends the row's ignored effects, so without this each reload would add them
        // once more.
        ignoreEffects.Clear();
        itemIds.Clear();
        LoadStat();
        LoadSkill();
        // One animation body ready per skill: the first blows of a fight make nothing.
        while (_animations.Count < skills.Count)
        {
            _animations.Add(new SkillAnimation(this));
        }
        LoadItem();
        // The overload with a time starts Idle from its beginning even if a reused object is
        // already in that state.
        PlaySkillAnimation("Idle", 0);
        PlayEffectAnimation(EffectType.Idle);
        // Teams 0 and 1 face right and the others left.
        direction = teamId is 0 or 1 ? Direction.R : Direction.L;
        // Setting D makes SetDirection apply the facing even when it equals the one from the
        // object's previous use. It is recorded afterwards because SetDirection does not do so.
        lastDirection = Direction.D;
        SetDirection();
        lastDirection = direction;
    }

    public void LoadStat()
    {
        var row = DataHolder.Unit(unitId);
        // The row's stats are copied into the unit's own block first, so that adding the level
        // does not change the row other units read.
        StatCopy.Into(stats, row.stats);
        stats.AddLevel(level, row.levelStats);
        ignoreEffects.AddRange(row.ignoreEffects);
    }

    public void LoadSkill()
    {
        var row = DataHolder.Unit(unitId);
        skills.Clear();
        foreach (var id in row.skills)
        {
            // Each unit gets skill objects of its own, because the cooldown time is counted on
            // them.
            skills.Add(new UnitSkill(level, DataHolder.Skill(id)));
        }
        haveAllianceTarget = false;
        foreach (var skill in skills)
        {
            // A skill that spawns units for its own side counts as well as one aimed at allies.
            if (skill.unitAllianceType == UnitAllianceType.Alliance || (skill.spawnUnit && skill.spawnUnitType == SpawnUnitType.Alliance))
            {
                haveAllianceTarget = true;
            }
            // Only passive skills go on, and only with a battle running the field. They take
            // effect right here on the units present now, so this loop does not reach units that
            // join later.
            if (skill.skillActiveType != SkillActiveType.Passive || Battle is not { } battle)
            {
                continue;
            }
            switch (skill.unitAllianceType)
            {
                case UnitAllianceType.All:
                    // Loops over a copy, because a list that changes while it is being enumerated
                    // throws, and applying a skill may add or remove units.
                    foreach (var u in battle.units.ToArray())
                    {
                        u.ApplySkill(skill);
                    }
                    break;
                case UnitAllianceType.Self:
                    ApplySkill(skill);
                    break;
                case UnitAllianceType.Alliance:
                    if (battle.GetTeam(teamId) is { } own)
                    {
                        foreach (var u in own.units.ToArray())
                        {
                            u.ApplySkill(skill);
                        }
                    }
                    break;
                case UnitAllianceType.Enemy:
                    if (battle.GetOtherTeam(teamId) is { } other)
                    {
                        foreach (var u in other.units.ToArray())
                        {
                            u.ApplySkill(skill);
                        }
                    }
                    break;
            }
        }
    }

    public void StartBattle()
    {
        var battle = Battle;
        if (circleCollider2D is not null)
        {
            circleCollider2D.Enabled = true;
        }
        // Buildings stay kinematic so that physics cannot push them, and so does a unit started
        // while the battle is not in Run.
        if (rigid2D is not null && battle is { gameState: GameState.Run } && unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding))
        {
            rigid2D.IsKinematic = false;
        }
        InitStat();
        foreach (var skill in currentSkills)
        {
            if (unitMovementType == UnitMovementType.Spell)
            {
                // One second past the cooldown makes a spell ready at once.
                skill.time = skill.CoolDown + 1;
            }
            else
            {
                // Others start up to a second short of ready, so that units started together do
                // not strike in step: cooldown 5 with a draw of 0.3 starts at 4.7. A skill with
                // spawnUnitDelay waits its full cooldown.
                skill.time = skill.spawnUnitDelay ? 0 : skill.CoolDown - Rng.Range(0f, 1f);
            }
        }
        // Past its limit already, so the first Update that reaches the search looks for targets at
        // once.
        timeUpdate = maxTimeUpdate + 1;
        timePatrol = Rng.Range(0f, maxTimePatrol);
        actionType = unitMovementType is UnitMovementType.Bulding or UnitMovementType.Spell ? UnitActionType.None : UnitActionType.March;
        // Units that start while sectionTime is 1 or less make no launch sound, which spares the
        // opening a burst of them.
        if (battle is not null && battle.sectionTime > 1f)
        {
            PoolingManager.instance?.PlaySounds(launchSoundNames, false, 10);
        }
        bloodBar?.Reload();
        shadow?.GameObject.SetActive(true);
        // Load reads these traits only when it builds the body, so they are read again for an
        // object that comes back as another unit. The tests above still used the movement type
        // from before.
        var row = DataHolder.Unit(unitId);
        unitRaceType = row.unitRaceType;
        unitMovementType = row.unitMovementType;
        isInvisible = row.isInvisible;
        isTurn = row.isTurn;
        isTargetBuilding = row.isTargetBuilding;
        isAutoDestroy = row.isAutoDestroy;
        dps = row.dps;
        // InitStat cleared activeSkill, and the skill times are set by now, so the first Think has
        // a skill without waiting for its frame slot.
        CheckActiveSkill();
        var p = Transform.Position;
        Transform.Position = p with { Z = 10 * p.Y };
    }

    public void InitStat()
    {
        activeEffect = null;
        activeSkill = null;
        stats.SetValue(StatValueType.Health, maxHealth);
        activeItemStats.Clear();
        // Effects return to the pool before the list is emptied, since Clear alone would lose
        // them. CheckEffect comes last, when nothing of the previous fight is left in the lists.
        foreach (var e in effects)
        {
            EffectPool.Give(e);
        }
        effects.Clear();
        itemIds.Clear();
        CheckEffect();
    }

    /// <summary>The first child (inactive ones too) whose name, blanks removed, equals the name.</summary>
    public static Transform? FindChildWithName(Transform root, string name)
    {
        var wanted = name.Replace(" ", "", StringComparison.Ordinal);
        // The search goes depth first, so a match deep under an earlier child wins over a direct
        // child further on. The root itself is not tested, and upper and lower case matter.
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name.Replace(" ", "", StringComparison.Ordinal) == wanted)
            {
                return child;
            }
            if (FindChildWithName(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>Every active child whose name, blanks removed, equals the name.</summary>
    public static List<Transform> FindChildsWithName(Transform root, string name)
    {
        var found = new List<Transform>();
        // Blanks are removed from the wanted name once here, and the recursion passes the result
        // along.
        Collect(root, name.Replace(" ", "", StringComparison.Ordinal), found);
        return found;
    }

    private static void Collect(Transform root, string wanted, List<Transform> found)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            // An inactive child hides its whole subtree, including children that are themselves
            // switched on.
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }
            if (child.GameObject.Name.Replace(" ", "", StringComparison.Ordinal) == wanted)
            {
                found.Add(child);
            }
            Collect(child, wanted, found);
        }
    }
}
