/*
 * Carries a copy of a skill from a shooter to a target and lands it once the flight comes within
 * hit distance. Load arms the object, then either finishes at once or clears instant, which lets
 * Update move it frame by frame. On arrival Update calls DoSkill, DoEffect and Reset in that
 * order, and Reset gives the object back to the pool. Because objects are reused, Load has to set
 * again whatever the last flight left in the fields.
 */
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The visual object of a skill: a projectile that flies an arc to a body point of its target and lands the
/// skill there, or, for melee and untargeted skills, an effect shown at once.
/// </summary>
public class UnitShot : Component
{
    public float originalSpeed = 50;
    public float speed = 3;
    public float speedUpOverTime = 0.5f;
    public float hitDistance = 1.5f;
    public float ballisticOffset = 0.5f;
    public bool freezeRotation;
    public Vector2 originPoint;
    public UnitController? target;
    public UnitController? myUnit;
    public UnitSkill skill = new();
    public Vector2 aimPoint;
    /// <summary>
    /// The point on the straight line from origin to aim. The arc is added only to the drawn
    /// position, so progress and arrival are measured without it.
    /// </summary>
    public Vector2 myVirtualPosition;
    public Vector2 myPreviousPosition;
    public float counter;
    public GameObject? fly;
    public GameObject? explosionEffect;
    public GameObject? endEffect;
    public GameObject? startEffect;
    public string[] explosionSoundNames = [];
    public string[] missSoundNames = [];
    public string[] hitSoundNames = [];
    public string[] attackSoundNames = [];
    public bool onLand;
    public bool startEffectOnTarget;
    public GameObject? body;
    public bool isExplode;
    /// <summary>
    /// How far the chosen body point stood above the target's root when the shot was loaded;
    /// DoSkill subtracts it to get from flight height down to the ground.
    /// </summary>
    public float height;
    public Transform? armTarget;
    /// <summary>
    /// True means idle: Update does nothing until Load has armed a flight.
    /// </summary>
    public bool instant = true;

    private readonly List<UnitController> _reached = [];

    private RandomSource Rng => Runtime.Random;

    // A copy shares its template's reference fields: each projectile keeps a skill of its own.
    protected override void Awake() => skill = new UnitSkill();

    private Vector2 Here => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>
    /// Expects the object to stand at its launch position already, since the origin is read from
    /// the transform.
    /// </summary>
    public void Load(UnitController shooter, UnitController? aimed, UnitSkill used)
    {
        if (aimed is null || !aimed.IsAlive())
        {
            // Nothing to fly to: the object goes back unused.
            instant = true;
            PoolingManager.instance?.DeSpawnSkill(GameObject);
            return;
        }
        // Copied rather than referenced, so a change to the shooter's skill during the flight does
        // not reach this shot.
        skill.Clone(used);
        originPoint = myVirtualPosition = myPreviousPosition = Here;
        target = aimed;
        myUnit = shooter;
        armTarget = aimed.bodyPositions.Count > 0 ? aimed.bodyPositions[Rng.Range(0, aimed.bodyPositions.Count)] : aimed.Transform;
        var a = armTarget.Position;
        var dx = Rng.Range(-0.5f, 0.5f);
        var dy = Rng.Range(-0.5f, 0.5f);
        // The aim point is fixed here, up to half a unit off the body point on each axis. A target
        // that moves is not followed; DoSkill measures against its live position at the end.
        aimPoint = new Vector2(a.X + dx, a.Y + dy);
        height = a.Y - aimed.Transform.Position.Y;
        speed = originalSpeed;
        isExplode = false;
        counter = 0;
        if (startEffect is not null && PoolingManager.instance is { } pool)
        {
            var fx = pool.SpawnOther(startEffect);
            fx.Transform.Position = startEffectOnTarget ? aimed.Transform.Position : Transform.Position;
            if (shooter.body is { } shooterBody)
            {
                // Mirrors the start effect when the shooter's body is flipped to a negative X
                // scale.
                fx.Transform.LocalScale = shooterBody.Transform.LocalScale.X < 0 ? new Vector3(-1, 1, 1) : Vector3.One;
            }
        }
        PoolingManager.instance?.PlaySounds(attackSoundNames, true, 0);
        if (!freezeRotation)
        {
            LookAtDirection2D(aimPoint - Here);
        }
        // The flying body is made on the first load only and stays a child of the object, so later
        // flights reuse it.
        if (fly is not null && body is null)
        {
            body = Instantiate(fly, Transform);
            body.Transform.LocalPosition = Vector3.Zero;
            body.Transform.LocalAngle = 0;
        }
        // These skills only show their effect here: DoSkill is not called, so this branch applies
        // nothing to the target.
        if (skill.skillAttackType == SkillAttackType.Melee || skill.unitAllianceType is UnitAllianceType.Self or UnitAllianceType.All)
        {
            instant = true;
            Transform.Position = armTarget.Position;
            DoEffect();
            Reset();
            return;
        }
        // Cleared last, when every field Update reads has been set.
        instant = false;
    }

    protected override void Update()
    {
        if (instant)
        {
            return;
        }
        var dt = Runtime.Time.DeltaTime;
        counter += dt;
        speed += dt * speedUpOverTime;
        // The floor of 0.01 keeps the division below from dividing by zero when the shot starts on
        // its aim point.
        var originDistance = MathF.Max(Vector2.Distance(aimPoint, originPoint), 0.01f);
        // Measured before this frame's move, so the arrival test and the arc both use the previous
        // frame's progress. A target closer than hitDistance is therefore hit on the first Update.
        var distanceToAim = Vector2.Distance(aimPoint, myVirtualPosition);
        // Distance flown is total time times current speed, clamped so the point stops at the aim.
        // With speed 50 after 0.1 s that is about 5 units, half of a 10 unit flight.
        myVirtualPosition = originPoint + (aimPoint - originPoint) * Math.Clamp(counter * speed / originDistance, 0f, 1f);
        var drawn = AddBallisticOffset(originDistance, distanceToAim);
        Transform.Position = new Vector3(drawn, 0);
        if (!freezeRotation)
        {
            LookAtDirection2D(drawn - myPreviousPosition);
        }
        myPreviousPosition = drawn;
        if (distanceToAim <= hitDistance)
        {
            // Must run before Reset, which clears isExplode and despawns the object whose position
            // DoSkill and DoEffect read.
            DoSkill();
            DoEffect();
            Reset();
        }
    }

    public Vector2 AddBallisticOffset(float originDistance, float distanceToAim)
    {
        if (originDistance > 0.01f && ballisticOffset > 0)
        {
            // Half a sine wave over the flight: zero at both ends and highest midway. For 10 units
            // and an offset of 0.5 the peak is 10 * 0.5 = 5 units.
            var lift = MathF.Sin((originDistance - distanceToAim) / originDistance * MathF.PI) * originDistance * ballisticOffset;
            return myVirtualPosition + new Vector2(0, lift);
        }
        return myVirtualPosition;
    }

    public void LookAtDirection2D(Vector2 direction)
    {
        // A zero direction has no angle, and Atan2 would give 0 and snap the sprite to the right;
        // the last angle is kept instead.
        if (direction == Vector2.Zero)
        {
            return;
        }
        Transform.LocalAngle = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
    }

    /// <summary>Lands the skill on arrival: an area around the ground point, the target itself, or a zone around the shooter.</summary>
    public void DoSkill()
    {
        // A target that died in flight cancels the landing for area skills too; Update still plays
        // the explosion.
        if (target is null || !target.IsAlive() || isExplode || myUnit is null || BattleManager.instance is not { } battle)
        {
            return;
        }
        var shooter = myUnit;
        var enemy = skill.unitAllianceType == UnitAllianceType.Enemy;
        var side = enemy ? battle.GetOtherTeam(shooter.teamId) : battle.GetTeam(shooter.teamId);
        switch (skill.skillDamageType)
        {
            case SkillDamageType.AOE when skill.unitAllianceType is UnitAllianceType.Enemy or UnitAllianceType.Alliance:
                {
                    var p = Transform.Position;
                    // Brings the centre down to the ground: a shot at y 3.2 with height 2 searches
                    // around y 1.2.
                    battle.InRange(shooter, skill, new Vector3(p.X, p.Y - height, 0), side, _reached);
                    Land();
                    break;
                }
            case SkillDamageType.Single:
                if (target.actionType != UnitActionType.Dead)
                {
                    var aimAt = armTarget is { } arm && arm.IsAlive() ? arm.Position : target.Transform.Position;
                    // Checked against where the target is now, with one unit of slack: at
                    // hitDistance 1.5 it must be nearer than 2.5, otherwise the shot counts as a
                    // miss.
                    if (Vector2.Distance(new Vector2(aimAt.X, aimAt.Y), Here) < hitDistance + 1)
                    {
                        target.ApplySkill(skill);
                        PoolingManager.instance?.PlaySounds(hitSoundNames, false, 0);
                    }
                    else
                    {
                        if (endEffect is not null && PoolingManager.instance is { } pool)
                        {
                            var fx = pool.SpawnOther(endEffect);
                            var p = Transform.Position;
                            fx.Transform.Position = new Vector3(p.X, p.Y, 10 * p.Y);
                            fx.Transform.LocalAngle = Transform.Angle;
                        }
                        PoolingManager.instance?.PlaySounds(missSoundNames, false, 0);
                    }
                }
                break;
            case SkillDamageType.Zone when skill.unitAllianceType is UnitAllianceType.Enemy or UnitAllianceType.Alliance:
                {
                    var p = shooter.Transform.Position;
                    battle.InRange(shooter, skill, new Vector3(p.X, p.Y - height, 0), side, _reached);
                    Land();
                    break;
                }
        }
        isExplode = true;
    }

    private void Land()
    {
        // Empties the list after use, so the units reached here are not carried over to the next
        // landing.
        for (var i = 0; i < _reached.Count; i++)
        {
            _reached[i].ApplySkill(skill);
        }
        _reached.Clear();
    }

    public void DoEffect()
    {
        if (explosionEffect is not null && PoolingManager.instance is { } pool)
        {
            var fx = pool.SpawnOther(explosionEffect);
            var p = Transform.Position;
            if (target is { } t && t.IsAlive())
            {
                var tp = t.Transform.Position;
                // Off the ground, the effect keeps the shot's x and y but takes its depth from the
                // target, 5 less than the target's z.
                fx.Transform.Position = onLand ? tp : new Vector3(p.X, p.Y, tp.Z - 5);
            }
            else
            {
                fx.Transform.Position = p;
            }
            fx.Transform.LocalAngle = 0;
        }
        PoolingManager.instance?.PlaySounds(explosionSoundNames, true, 0);
    }

    public void Reset()
    {
        PoolingManager.instance?.DeSpawnSkill(GameObject);
        counter = 0;
        isExplode = false;
        speed = originalSpeed;
        // Stops Update even when there is no pooling manager to take the object away.
        instant = true;
    }
}
