/*
 * Plays a unit's blows and its death as hand-written iterators that are kept and rewound for the
 * next use. DoSkillAnimation hands out a free SkillAnimation, the routine runner steps it through
 * start, strike and finish, and its last step calls EndSkillAnimation, which settles the unit's
 * state and checks for death. Both kinds of routine set the unit's one _wait just before yielding
 * it. A blow's body stays taken from For until End, or until OnDisable finds the object inactive.
 */
using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

// The skill animation and the death as reusable routine bodies: units strike all battle long, and an iterator
// per blow would leave garbage behind every frame of a large fight.
public partial class UnitController
{
    private readonly List<SkillAnimation> _animations = [];
    private DeathAnimation? _death;

    /// <summary>The timed routine that plays one skill and lands it at L × skillAttackTime (L the state's length).</summary>
    public IEnumerator DoSkillAnimation(UnitSkill skill)
    {
        // For marks the body as taken at this call, not at its first MoveNext, so two skills
        // started in the same frame get two bodies.
        foreach (var a in _animations)
        {
            if (a.free)
            {
                return a.For(skill);
            }
        }
        var made = new SkillAnimation(this);
        _animations.Add(made);
        return made.For(skill);
    }

    private void StartSkillAnimation(UnitSkill skill) => Runtime.Routines.Run(this, DoSkillAnimation(skill));

    /// <summary>
    /// Begin rewinds the single death body, so a second start during a death would step the same
    /// object from two routines.
    /// </summary>
    private void StartDeathRoutine() => Runtime.Routines.Run(this, (_death ??= new DeathAnimation(this)).Begin());

    // Routines end with their object (not with a disabled component): what a pooled unit was playing is free again.
    protected override void OnDisable()
    {
        // When only the component is disabled its routines run on, and freeing a body here would
        // let the next blow rewind one in mid-play.
        if (GameObject.ActiveInHierarchy)
        {
            return;
        }
        foreach (var a in _animations)
        {
            a.free = true;
        }
    }

    private void EndSkillAnimation()
    {
        if (actionType != UnitActionType.Dead)
        {
            if (unitMovementType == UnitMovementType.Spell)
            {
                actionType = UnitActionType.None;
            }
            else
            {
                PlaySkillAnimation("Idle", 0);
                if (actionType != UnitActionType.Dead)
                {
                    actionType = UnitActionType.None;
                }
            }
        }
        // Health may have run out during the blow, and checking here starts the death without
        // waiting for Update's next check.
        CheckDead();
    }

    private sealed class SkillAnimation(UnitController unit) : IEnumerator
    {
        public bool free = true;
        private UnitSkill _skill = null!;
        private float _length;
        /// <summary>
        /// The step MoveNext runs next: 0 starts, 1 measures the state, 2 strikes, 3 finishes and
        /// -1 is over.
        /// </summary>
        private int _step;

        public object? Current { get; private set; }

        public SkillAnimation For(UnitSkill skill)
        {
            _skill = skill;
            _step = 0;
            _length = 0;
            Current = null;
            free = false;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    // Without an animator or a state name there is nothing to time, so the skill
                    // lands and ends within this first step.
                    if (unit.animator is { } animator && _skill.skillAnimation.Length > 0)
                    {
                        // A building keeps its action state while it strikes.
                        if (unit.unitMovementType != UnitMovementType.Bulding)
                        {
                            unit.actionType = UnitActionType.Attack;
                        }
                        animator.Play(_skill.skillAnimation, 0, 0);
                        return Yield(1, Wait.EndOfFrame);
                    }
                    unit.DoSkillDamage(_skill);
                    unit.LoadSkillObject(_skill);
                    return End();
                case 1:
                    // A state of 2 seconds with skillAttackTime 0.25 waits 0.5 before the strike
                    // and 1.5 after it, so both waits add up to the length. Without an animator
                    // both are 0.
                    _length = unit.animator?.GetCurrentAnimatorStateInfo(0).Length ?? 0;
                    // One wait object per unit: its time is read when yielded, so animations side by side share it.
                    unit._wait.Seconds = _length * _skill.skillAttackTime;
                    return Yield(2, unit._wait);
                case 2:
                    unit.DoSkillDamage(_skill);
                    if (unit.unitMovementType != UnitMovementType.Spell)
                    {
                        unit.LoadSkillObject(_skill);
                    }
                    unit._wait.Seconds = _length * (1 - _skill.skillAttackTime);
                    return Yield(3, unit._wait);
                case 3:
                    return End();
                default:
                    return false;
            }
        }

        private bool Yield(int next, object wait)
        {
            _step = next;
            Current = wait;
            return true;
        }

        private bool End()
        {
            // The body is freed last, so a skill started from within EndSkillAnimation takes
            // another body instead of rewinding this one.
            _step = -1;
            Current = null;
            unit.EndSkillAnimation();
            _skill = null!;
            free = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private sealed class DeathAnimation(UnitController unit) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public DeathAnimation Begin()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    unit.ShowBar(false);
                    unit.animator?.Play("Dead", 0, 0);
                    _step = 1;
                    Current = Wait.EndOfFrame;
                    return true;
                case 1:
                    unit._wait.Seconds = unit.animator?.GetCurrentAnimatorStateInfo(0).Length ?? 0;
                    _step = 2;
                    Current = unit._wait;
                    return true;
                case 2:
                    // The step is closed before the despawn, so a Begin set off by that call would
                    // not be overwritten afterwards.
                    _step = -1;
                    Current = null;
                    PoolingManager.instance?.DeSpawnUnit(unit.GameObject);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
