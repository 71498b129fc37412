/*
 * Runs a unit's turn on each frame while the battle is in its Run state. Skill choice, strike and
 * death check each take one frame in ten, target search and thinking follow their own timers, and
 * movement runs every frame. The stages hand over through shared fields: CheckActiveSkill sets
 * activeSkill, Think turns it into a target and an action state, and DoMovement acts on both. They
 * run only in states ordered below Chase, so the order of the UnitActionType values decides
 * whether a unit acts.
 */
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

// The per-frame schedule: skill choice, target search, decisions, movement and facing, death checks.
public partial class UnitController
{
    protected override void Update()
    {
        var battle = Battle;
        if (battle is null || battle.gameState != GameState.Run)
        {
            return;
        }
        var dt = Runtime.Time.DeltaTime;
        // Frames 40, 41 and 42 give slots 0, 1 and 2, so the strike follows the skill choice by
        // one frame and the death check follows the strike.
        var frame = Runtime.Time.FrameCount % 10;
        // Taken once, so a unit that dies during this frame still ages its skills below, while the
        // effect step reads actionType afresh.
        var living = actionType is not (UnitActionType.Dead or UnitActionType.Prepare);
        if (isAutoDestroy && living)
        {
            // With dps 5 and a frame of 0.02 seconds, 0.1 health goes. Resetting timeBloodBar
            // keeps CheckDead from hiding the bar while the drain lasts.
            stats.SetValue(StatValueType.Health, Health - dps * dt);
            ShowBar(true);
            timeBloodBar = 0;
        }
        if (living && actionType < UnitActionType.Chase)
        {
            if (frame == 0)
            {
                CheckActiveSkill();
            }
            if (timeUpdate >= maxTimeUpdate)
            {
                timeUpdate = 0;
                CheckTarget();
            }
            if (timeThink >= maxTimeThink)
            {
                timeThink = 0;
                Think();
            }
            if (frame == 1)
            {
                DoSkill();
            }
            DoMovement(dt);
            if (frame == 2)
            {
                CheckDead();
            }
        }
        // The timers run on even when the stages above are skipped, so a unit held in a higher
        // state for longer than a period searches and thinks on the first frame it is let back.
        timeUpdate += dt;
        timeThink += dt;
        if (living)
        {
            foreach (var s in currentSkills)
            {
                s.time += dt;
            }
        }
        if (timeEffect > maxTimeEffect && actionType != UnitActionType.Dead)
        {
            timeEffect = 0;
            UpdateEffect();
        }
        else
        {
            timeEffect += dt;
        }
    }

    public void CheckActiveSkill()
    {
        // The skill with the least time left wins, and overdue ones count as negative: cooldown 5
        // at time 3 leaves 2, cooldown 3 at time 4 leaves -1, so the second is chosen. On a tie
        // the earlier in the list stays. If no skill is under 1000, activeSkill keeps its old
        // value.
        var bound = 1000f;
        foreach (var s in currentSkills)
        {
            if (s.skillActiveType != SkillActiveType.Active || s.unitAllianceType is not (UnitAllianceType.Alliance or UnitAllianceType.Enemy))
            {
                continue;
            }
            var left = s.CoolDown - s.time;
            if (left < bound)
            {
                bound = left;
                activeSkill = s;
            }
        }
    }

    public virtual void CheckTarget() => Battle?.CheckTarget(this);

    public virtual void Think()
    {
        // Without a skill aimed at allies or enemies, both target and action state stay as they
        // are.
        var skill = activeSkill;
        if (skill is null || skill.unitAllianceType is not (UnitAllianceType.Alliance or UnitAllianceType.Enemy))
        {
            return;
        }
        var enemy = skill.unitAllianceType == UnitAllianceType.Enemy;
        var inRange = enemy ? enemies : alliances;
        var inSight = enemy ? enemyInSight : allianceInSight;
        if (inRange.Count > 0)
        {
            // A living target within range is kept, so the unit does not jump to another random
            // one at every thought.
            if (!(target is { } t && t.IsAlive() && t.actionType != UnitActionType.Dead && CanDoSkill(t)))
            {
                target = GetTarget(inRange);
            }
            actionType = UnitActionType.None;
            return;
        }
        if (inSight.Count == 0)
        {
            // A marching unit is left alone, since DoMovement finds its target and ends the march.
            if (actionType == UnitActionType.March)
            {
                return;
            }
            if (enemy)
            {
                // Buildings and spells cannot walk to a distant enemy, so they are not given one.
                // A mover looks for a new enemy only once the old one is gone.
                if ((target is null || !target.IsAlive() || target.actionType == UnitActionType.Dead) && unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.Spell))
                {
                    target = Battle?.GetRandomEnermyUnit(this);
                }
            }
            else
            {
                target = Battle?.GetRandomAllianceUnit(this);
            }
            if (target is null || !target.IsAlive())
            {
                target = null;
                Standby();
            }
            else
            {
                actionType = UnitActionType.None;
            }
            return;
        }
        // Someone is in sight but nobody in reach: a target still in sight is kept, and the None
        // state set below lets DoMovement close the distance.
        if (!(target is { } kept && kept.IsAlive() && kept.actionType != UnitActionType.Dead && inSight.Contains(kept)))
        {
            target = GetTarget(inSight);
        }
        actionType = UnitActionType.None;
    }

    public UnitController? GetTarget(List<UnitController> list) => list.Count == 0 ? null : list[Rng.Range(0, list.Count)];

    /// <summary>
    /// Measures centre to centre against the unit's own Range, not a range of the skill, and a
    /// distance equal to Range still counts.
    /// </summary>
    public bool CanDoSkill(UnitController unit) =>
        Vector2.Distance(Position2D, unit.Position2D) <= currentStats.GetValue(StatValueType.Range);

    private void DoMovement(float dt)
    {
        if (unitMovementType is UnitMovementType.Bulding or UnitMovementType.Spell)
        {
            return;
        }
        // Think runs only now and then, so a target that died since is dropped here before its
        // position is used.
        if (target is not null && !target.IsAlive())
        {
            target = null;
        }
        var speed = currentStats.GetValue(StatValueType.Speed);
        switch (actionType)
        {
            case UnitActionType.None:
                // Walking stops at nine tenths of the range: with Range 10 the unit closes in to
                // 9, which leaves a margin before CanDoSkill fails.
                if (target is not null && Vector2.Distance(Position2D, target.Position2D) > 0.9f * currentStats.GetValue(StatValueType.Range))
                {
                    var step = speed * (Battle?.rules.speedFactor ?? 1) * dt * maxCalculationCount;
                    var p = Transform.Position;
                    var t = target.Transform.Position;
                    var x = p.X;
                    var y = p.Y;
                    // Each axis rests while it is less than 1 away from the target, which keeps
                    // the unit from stepping back and forth across it. Height changes at half
                    // pace: a step of 0.04 sideways goes with 0.02 up or down.
                    if (x <= t.X - 1)
                    {
                        x += step;
                    }
                    else if (x >= t.X + 1)
                    {
                        x -= step;
                    }
                    if (y <= t.Y - 1)
                    {
                        y += 0.5f * step;
                    }
                    else if (y >= t.Y + 1)
                    {
                        y -= 0.5f * step;
                    }
                    PlaySkillAnimation(speed > 0.1f ? "Run" : "Idle");
                    // Depth follows height, so y 3 gives z 30, the same rule StartBattle applies.
                    Transform.Position = new Vector3(x, y, 10 * y);
                }
                break;
            // The unit stands idle until timePatrol passes its limit, then goes to None, where it
            // may walk to its target.
            case UnitActionType.Patrol:
                if (timePatrol > maxTimePatrol)
                {
                    timePatrol = 0;
                    actionType = UnitActionType.None;
                }
                else
                {
                    timePatrol += dt;
                }
                PlaySkillAnimation("Idle");
                break;
            case UnitActionType.Standby:
                PlaySkillAnimation("Idle");
                break;
            case UnitActionType.March:
                target ??= Battle?.GetRandomEnermyUnit(this);
                if (target is null)
                {
                    Standby();
                }
                else
                {
                    // A march moves along x only and ends once the target is less than 1 away
                    // sideways. The None state then covers what is left, height included.
                    var p = Transform.Position;
                    var tx = target.Transform.Position.X;
                    var step = speed * dt * maxCalculationCount;
                    var x = p.X;
                    if (x <= tx - 1)
                    {
                        x += step;
                    }
                    else if (x >= tx + 1)
                    {
                        x -= step;
                    }
                    Transform.Position = new Vector3(x, p.Y, 10 * p.Y);
                    if (MathF.Abs(x - tx) < 1)
                    {
                        actionType = UnitActionType.None;
                    }
                }
                PlaySkillAnimation("Run");
                break;
        }
        // Units with isTurn off keep the facing they have. A target at the same x counts as being
        // to the right.
        if (target is not null && isTurn)
        {
            direction = target.Transform.Position.X >= Transform.Position.X ? Direction.R : Direction.L;
            SetDirection();
            lastDirection = direction;
        }
    }

    /// <summary>Faces the body: the art looks left, so facing right mirrors it.</summary>
    public void SetDirection()
    {
        // A lastDirection of D means no facing has been applied yet and forces the work below.
        // This method does not update lastDirection, so the caller has to.
        if (direction == lastDirection && lastDirection != Direction.D)
        {
            return;
        }
        if (body is null)
        {
            return;
        }
        var t = body.Transform;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        if (direction == Direction.R)
        {
            // Working from absolute values makes a repeated call harmless: scale 2 and offset 0.5
            // become -2 and 0.5 facing right, 2 and -0.5 facing left, whatever they were before.
            t.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, -1);
            t.LocalPosition = new Vector3(MathF.Abs(p.X), p.Y, 0);
        }
        else
        {
            t.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, 1);
            t.LocalPosition = new Vector3(-MathF.Abs(p.X), p.Y, 0);
        }
    }

    public void Standby()
    {
        if (unitMovementType != UnitMovementType.Spell)
        {
            PlaySkillAnimation("Idle");
        }
        actionType = UnitActionType.Standby;
    }

    public void CheckDead()
    {
        if (timeBloodBar > maxTimeBloodBar)
        {
            ShowBar(false);
        }
        timeBloodBar += Runtime.Time.DeltaTime;
        // The state test keeps Dead from being called again for a unit already in that state.
        // Healing above maxHealth is cut back only when this check runs, so Health can exceed it
        // for a while.
        if (Health <= 0 && actionType != UnitActionType.Dead)
        {
            Dead();
        }
        else if (Health > maxHealth)
        {
            stats.SetValue(StatValueType.Health, maxHealth);
        }
    }

    public void Win()
    {
        PoolingManager.instance?.PlaySounds(winSoundNames, false, 0);
        if (unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding or UnitMovementType.Spell))
        {
            PlaySkillAnimation("Win");
        }
        actionType = UnitActionType.Win;
    }

    public void PlaySkillAnimation(string name)
    {
        // Skips a state that is already playing, so callers can ask on every frame without
        // restarting it. The overload with a time restarts it, as the end of a blow and a fresh
        // load need.
        if (animator is not null && name.Length > 0 && !isPauseAnimation && animator.CurrentStateOn(0) != name)
        {
            animator.Play(name, 0, 0);
        }
    }

    public void PlaySkillAnimation(string name, float normalizedTime)
    {
        if (animator is not null && name.Length > 0 && !isPauseAnimation)
        {
            animator.Play(name, 0, normalizedTime);
        }
    }

    public void PlayEffectAnimation(EffectType type)
    {
        // Other effect types return early and leave the running effect animation as it is.
        if (type is not (EffectType.Idle or EffectType.Burn or EffectType.Heal or EffectType.Stun or EffectType.Shock))
        {
            return;
        }
        // Effects play on layer 1, over the body's own animation on layer 0, so an animator with a
        // single layer shows none.
        if (animator is not null && animator.LayerCount > 1 && unitMovementType != UnitMovementType.Spell)
        {
            animator.Play(EffectStateName(type), 1, 0);
        }
    }

    public void ResetEffectAnimation()
    {
        if (animator is not null && animator.LayerCount > 1 && unitMovementType != UnitMovementType.Spell)
        {
            animator.Play("Eff_Idle", 1, 0);
        }
    }

    private static string EffectStateName(EffectType type) => type switch
    {
        EffectType.Burn => "Eff_Burn",
        EffectType.Heal => "Eff_Heal",
        EffectType.Stun => "Eff_Stun",
        EffectType.Shock => "Eff_Shock",
        _ => "Eff_Idle",
    };

    private void ShowBar(bool shown) => bloodBar?.Show(shown);
}
