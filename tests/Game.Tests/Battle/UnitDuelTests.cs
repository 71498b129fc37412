/*
 * Checks the battle rules of single units: damage, skill timing, effects, targeting, shots,
 * summons, pooling, health bars and shadows. A test opens its own world through Field, spawns
 * units and calls StartBattle on those that must fight, because starting the battle does not start
 * units spawned later. It then either calls one rule directly, such as ApplySkill, UpdateEffect or
 * CheckTarget, or steps the runner frame by frame and lets the unit's own schedule act. Pushing a
 * skill's time far below zero keeps that schedule from firing it, so that the step under test is
 * the one that changes health. Blow and Summons build the skills that the shipped units lack.
 */
using System.Numerics;
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Battle;

// Duels on the Test field without its buildings, at a fixed seed and frame time.
public sealed class UnitDuelTests
{
    private static readonly int Soldier = BattleWorld.UnitIdIn("Human Soldier");
    private static readonly int Archer = BattleWorld.UnitIdIn("Human Archer");
    private static readonly int Catapult = BattleWorld.UnitIdIn("Human Catapult");
    private static readonly int Watchtower = BattleWorld.UnitIdIn("Watchtower");

    /// <summary>
    /// Hands over a running battle that the caller owns and must dispose, hence the using at the
    /// call sites. With prePlaced off, the sides hold just what the test spawns, which the exact
    /// unit counts and target choices below rely on.
    /// </summary>
    private static BattleWorld Field()
    {
        var world = new BattleWorld().Open("Test", prePlaced: false);
        world.Battle.StartBattle();
        return world;
    }

    /// <summary>
    /// Builds a skill with nothing but damage and a critical chance in percent. Its id is fixed at
    /// 9000, so two blows count as the same skill when effects are compared; a test that needs two
    /// distinct effects must change the id.
    /// </summary>
    private static UnitSkill Blow(float damage, float crit = 0, bool ignoreArmor = false)
    {
        var skill = new UnitSkill { skillId = 9000, ignoreArmor = ignoreArmor };
        skill.stats.SetValue(StatValueType.Damage, damage);
        skill.stats.SetValue(StatValueType.CritChance, crit);
        return skill;
    }

    /// <summary>
    /// The rows trace a blow of 100. Armour 120 is capped at 95, which leaves 5. Ignoring armour
    /// still keeps three tenths of the capped value: 95 × 0.3 = 28.5, so 71.5 gets through. Armour
    /// 40 leaves 60, and a certain critical hit makes that 60 × 3 = 180, so the factor applies
    /// after armour. Negative armour adds damage: −20 gives 120.
    /// </summary>
    [Theory]
    [InlineData(120, false, 0, 5)]
    [InlineData(120, true, 0, 71.5)]
    [InlineData(40, false, 0, 60)]
    [InlineData(40, false, 100, 180)]
    [InlineData(-20, false, 0, 120)]
    public void Damage_goes_through_capped_armour_and_a_critical_hit_triples_it(float armor, bool ignoreArmor, float crit, float dealt)
    {
        using var world = Field();
        var unit = world.Spawn(Soldier, 2, new Vector2(10, 0));
        unit.StartBattle();
        // Health is set well above the largest expected damage, 180, so the unit survives and the
        // difference can be read from what remains.
        unit.stats.SetValue(StatValueType.Health, 1000);
        unit.stats.SetValue(StatValueType.Armor, armor);
        unit.CheckEffect();
        unit.ApplySkill(Blow(100, crit, ignoreArmor));
        Assert.Equal(1000 - dealt, unit.Health, 3);
    }

    [Fact]
    public void A_blow_lands_at_the_attack_fraction_of_the_clip_length_over_the_animator_speed()
    {
        using var world = Field();
        var attacker = world.Spawn(Soldier, 1, new Vector2(0, 0));
        var target = world.Spawn(Soldier, 2, new Vector2(1, 0));
        attacker.StartBattle();
        target.StartBattle();
        attacker.target = target;
        var skill = attacker.currentSkills[0];
        skill.time = -1e6f; // the schedule fires nothing else meanwhile
        var health = target.Health;
        attacker.StartRoutine(attacker.DoSkillAnimation(skill));
        // One frame must run before the animator is read, since the attack state and its length
        // are not there until the routine has begun to play.
        world.Runner.Step();
        var length = attacker.animator!.GetCurrentAnimatorStateInfo(0).Length;
        // A clip of 0.9 s at an animator speed of 1.8 lasts 0.5 s, and the blow is timed against
        // this shortened length.
        Assert.Equal(0.9f / 1.8f, length, 3);
        Assert.Equal(UnitActionType.Attack, attacker.actionType);

        // Counts frames until health changes. The limit of 120 ends the loop if no blow lands, and
        // the range check then fails instead of the test hanging. The frame stepped above is not
        // in this count, which is why the check uses frames + 1.
        var frames = 0;
        while (target.Health == health && frames < 120)
        {
            world.Runner.Step();
            frames++;
        }
        // End of the playing frame, then L × 0.5 of scaled time.
        Assert.InRange((frames + 1) * BattleWorld.FrameTime, (length * skill.skillAttackTime) - 0.001f, (length * skill.skillAttackTime) + (2 * BattleWorld.FrameTime));
        // Another full clip length carries the routine past its end wherever the blow fell, so the
        // unit must have left the attack state by then.
        world.Runner.StepSeconds(length);
        Assert.NotEqual(UnitActionType.Attack, attacker.actionType);
    }

    /// <summary>
    /// Guards the reuse of a unit's animation routine. DoSkillAnimation returns the same object in
    /// both lives of the pooled unit, so a routine cut off halfway has to start afresh, or the
    /// second life would resume a dead one and not strike.
    /// </summary>
    [Fact]
    public void A_unit_pooled_in_the_middle_of_its_skill_animation_strikes_again_in_its_next_life()
    {
        using var world = Field();
        var attacker = world.Spawn(Soldier, 1, new Vector2(0, 0));
        var target = world.Spawn(Soldier, 2, new Vector2(1, 0));
        attacker.StartBattle();
        target.StartBattle();
        // The target gets far more health than a blow can take, and its own skills are held back
        // below, so it neither dies nor strikes back and its health shows nothing but the blow
        // under test.
        target.maxHealth = 1e6f;
        target.stats.SetValue(StatValueType.Health, 1e6f);
        target.currentSkills.ForEach(s => s.time = -1e6f);
        attacker.target = target;
        attacker.currentSkills.ForEach(s => s.time = -1e6f);
        var health = target.Health;
        var first = attacker.DoSkillAnimation(attacker.currentSkills[0]);
        attacker.StartRoutine(first);
        world.Runner.Step();
        Assert.Equal(UnitActionType.Attack, attacker.actionType);

        // Gone before the blow: the blow never lands and the animation is free again.
        PoolingManager.instance!.DeSpawnUnit(attacker.GameObject);
        // A second is twice the 0.5 s the attack lasts, so a blow that was still pending would
        // have landed by now.
        world.Runner.StepSeconds(1);
        Assert.Equal(health, target.Health);

        var again = world.Spawn(Soldier, 1, new Vector2(0, 0));
        // The pool hands back the very same controller, which makes this a second life of one
        // object and not a fresh unit.
        Assert.Same(attacker, again);
        again.StartBattle();
        again.target = target;
        // The new life's skills need holding back again, so that the blow below comes from the
        // routine started here.
        again.currentSkills.ForEach(s => s.time = -1e6f);
        var second = again.DoSkillAnimation(again.currentSkills[0]);
        Assert.Same(first, second);
        again.StartRoutine(second);
        world.Runner.StepSeconds(1);
        Assert.True(target.Health < health);
        Assert.NotEqual(UnitActionType.Attack, again.actionType);
    }

    /// <summary>
    /// Follows one effect object from the first unit, through the shared pool, to another unit.
    /// Reuse is sound just when the values of the earlier skill are wiped, which the last checks
    /// look at.
    /// </summary>
    [Fact]
    public void An_expired_effect_goes_back_to_the_battle_pool_and_the_next_effect_on_any_unit_reuses_it()
    {
        using var world = Field();
        var first = world.Spawn(Soldier, 2, new Vector2(10, 0));
        var second = world.Spawn(Soldier, 2, new Vector2(20, 0));
        first.StartBattle();
        second.StartBattle();
        var slow = Blow(0);
        slow.castEffect = true;
        // With a duration of 1, a single UpdateEffect reaches the end and removes the effect.
        slow.stats.SetValue(StatValueType.EffectDurations, 1);
        slow.effects.SetValue(StatValueType.Speed, -1);

        first.ApplySkill(slow);
        var effect = Assert.Single(first.effects);
        var pool = world.Runtime.Services.Get<UnitEffectPool>();
        // Taken while the effect is in use on the first unit, so its return must raise the count
        // by exactly one.
        var spare = pool.Count;
        first.UpdateEffect();
        Assert.Empty(first.effects);
        Assert.Equal(spare + 1, pool.Count);

        var other = Blow(0);
        // Another id marks this as a different skill from the slow above, so the effect's skillId
        // shows that it was loaded anew.
        other.skillId = 9001;
        other.castEffect = true;
        other.stats.SetValue(StatValueType.EffectDurations, 5);
        other.effects.SetValue(StatValueType.Armor, 3);
        second.ApplySkill(other);
        Assert.Same(effect, Assert.Single(second.effects));
        Assert.Equal(9001, effect.skillId);
        Assert.Equal(0, effect.time);
        Assert.Equal(5, effect.duration);
        Assert.Equal(3, effect.stats.GetValue(StatValueType.Armor));
        // The slow had set Speed to −1. Zero here proves that stats missing from the new skill are
        // cleared and not merely overwritten where the two overlap.
        Assert.Equal(0, effect.stats.GetValue(StatValueType.Speed));
    }

    /// <summary>
    /// A death that falls within the attack is put off: Dead leaves the action at Attack, and the
    /// animation's end completes it. Without this the spell would vanish before its blow.
    /// </summary>
    [Fact]
    public void A_spell_whose_health_runs_out_during_its_animation_dies_when_the_animation_ends()
    {
        using var world = Field();
        var spell = world.Spawn(BattleWorld.UnitIdIn("Human Storm"), 1, new Vector2(0, 0));
        var enemy = world.Spawn(Soldier, 2, new Vector2(1, 0));
        enemy.StartBattle();
        enemy.stats.SetValue(StatValueType.Health, 1e6f);
        enemy.maxHealth = 1e6f;
        enemy.currentSkills.ForEach(s => s.time = -1e6f);
        spell.StartBattle();
        spell.target = enemy;
        var skill = spell.currentSkills[0];
        // Holding back the scheduled skill leaves the routine started by hand as the one animation
        // in play.
        skill.time = -1e6f;
        spell.StartRoutine(spell.DoSkillAnimation(skill));
        Assert.Equal(UnitActionType.Attack, spell.actionType);

        spell.stats.SetValue(StatValueType.Health, 0);
        // Called with health already at zero and the routine running, this must change nothing
        // yet.
        spell.Dead();
        Assert.Equal(UnitActionType.Attack, spell.actionType);
        world.Runner.Step();
        var length = spell.animator!.GetCurrentAnimatorStateInfo(0).Length;
        // The extra 0.1 s covers the rounding to whole frames, so the routine has certainly ended
        // when death is checked.
        world.Runner.StepSeconds(length + 0.1f);
        Assert.Equal(UnitActionType.Dead, spell.actionType);
        Assert.DoesNotContain(spell, world.Battle.units);
    }

    /// <summary>
    /// Traces 100 health under −10 a second for a duration of 3: the first tick leaves 90, the
    /// second 80, and the third reaches the duration and removes the effect without draining, so 80
    /// stays. The drain therefore happens one time fewer than the duration suggests.
    /// </summary>
    [Fact]
    public void An_effect_ticks_its_per_second_value_once_a_second_and_expires_on_the_tick_that_reaches_its_duration()
    {
        using var world = Field();
        var unit = world.Spawn(Soldier, 2, new Vector2(10, 0));
        unit.StartBattle();
        unit.stats.SetValue(StatValueType.Health, 100);
        var poison = Blow(0);
        poison.castEffect = true;
        poison.effectType = EffectType.Poison;
        poison.stats.SetValue(StatValueType.EffectDurations, 3);
        // The modifier decides how a value acts: Health is marked per second and waits for the
        // ticks, while Speed keeps its default and applies as soon as the effect is cast, until it
        // expires.
        poison.effects.GetStat(StatValueType.Health).statValueModifier = StatValueModifier.PerSecond;
        poison.effects.SetValue(StatValueType.Health, -10);
        poison.effects.SetValue(StatValueType.Speed, -1);
        // Read before the poison is cast, as the value that the unit must return to once the
        // effect is gone.
        var speed = unit.currentStats.GetValue(StatValueType.Speed);

        unit.ApplySkill(poison);
        Assert.Single(unit.effects);
        Assert.Equal(speed - 1, unit.currentStats.GetValue(StatValueType.Speed));
        unit.ApplySkill(poison); // the same skill neither refreshes nor stacks
        Assert.Single(unit.effects);

        // No frame runs between these calls, so the schedule adds no ticks of its own and one call
        // is one tick.
        unit.UpdateEffect();
        Assert.Equal(90, unit.Health, 3);
        unit.UpdateEffect();
        Assert.Equal(80, unit.Health, 3);
        unit.UpdateEffect();
        Assert.Equal(80, unit.Health, 3);
        Assert.Empty(unit.effects);
        Assert.Equal(speed, unit.currentStats.GetValue(StatValueType.Speed));

        // The schedule ticks once a second of battle time.
        unit.ApplySkill(poison);
        // Resetting the tick timer puts the next tick a full second away. A run of 1.05 s then
        // holds exactly one, from 80 to 70; a timer left part-way could give a different count.
        unit.timeEffect = 0;
        world.Runner.StepSeconds(1.05f);
        Assert.Equal(70, unit.Health, 3);
    }

    /// <summary>
    /// The soldier gets no target from the test: it has to find the tower, walk up and halt by
    /// itself. Stopping short of full range leaves a margin, so the target does not slip out of
    /// reach at the edge.
    /// </summary>
    [Fact]
    public void A_unit_stops_its_approach_at_nine_tenths_of_its_range()
    {
        using var world = Field();
        var tower = world.Spawn(Watchtower, 2, new Vector2(30, 0));
        tower.StartBattle();
        tower.stats.SetValue(StatValueType.Health, 1e6f);
        // A tower without skills cannot hurt or kill the soldier on its way.
        tower.currentSkills.Clear();
        var soldier = world.Spawn(Soldier, 1, new Vector2(20, 0));
        soldier.StartBattle();
        soldier.currentSkills.ForEach(s => s.time = -1e6f);
        var range = soldier.currentStats.GetValue(StatValueType.Range);
        // Eight seconds are meant to outlast the walk over the 10 units between them, so the
        // distance is measured at rest.
        world.Runner.StepSeconds(8);
        var distance = Vector2.Distance(soldier.Position2D, tower.Position2D);
        // The upper bound is strict on the rule, while 0.2 below it allows for the last frame's
        // stride carrying the soldier a little too far.
        Assert.InRange(distance, (0.9f * range) - 0.2f, 0.9f * range);
        Assert.Same(tower, soldier.target);
    }

    /// <summary>
    /// Walks down the order of target choice one rung at a time, by moving or killing enemies
    /// between looks. No frame is stepped, so positions and states change just where the test
    /// changes them.
    /// </summary>
    [Fact]
    public void A_unit_keeps_a_target_in_range_else_takes_one_in_range_then_in_sight_then_the_first_of_the_other_side_and_else_stands_by()
    {
        using var world = Field();
        var unit = world.Spawn(Soldier, 1, new Vector2(0, 0));
        var near = world.Spawn(Soldier, 2, new Vector2(0, 0));
        var kept = world.Spawn(Soldier, 2, new Vector2(0, 0));
        foreach (var u in new[] { unit, near, kept })
        {
            u.StartBattle();
        }
        var range = unit.currentStats.GetValue(StatValueType.Range);
        var sight = unit.currentStats.GetValue(StatValueType.Sight);
        // The unit not targeted stands closer, at 0.5 of the range against 0.6. Keeping the
        // farther one thus shows that a valid target is held and not swapped for the nearest.
        near.Transform.Position = new Vector3(0.5f * range, 0, 0);
        kept.Transform.Position = new Vector3(0.6f * range, 0, 0);
        // One decision from a chosen starting state. CheckTarget must come first: it rebuilds the
        // lists of enemies in range and in sight that Think then chooses from.
        void Look(UnitActionType state)
        {
            unit.actionType = state;
            unit.CheckTarget();
            unit.Think();
        }

        // The current target, still standing and in range, is kept.
        unit.target = kept;
        Look(UnitActionType.Standby);
        Assert.Same(kept, unit.target);
        // None is the engaged state here: a unit standing by leaves it as soon as it has a target.
        Assert.Equal(UnitActionType.None, unit.actionType);

        // It fell: the other one in range.
        kept.Dead();
        Look(UnitActionType.Standby);
        Assert.Same(near, unit.target);

        // Only in sight: taken as well.
        near.Transform.Position = new Vector3((range + sight) / 2, 0, 0);
        // Halfway between range and sight the enemy is visible but out of reach. The old target is
        // cleared, so the choice has to come from the sight list.
        unit.target = null;
        Look(UnitActionType.Standby);
        Assert.Empty(unit.enemies);
        Assert.Same(near, unit.target);
        Assert.Equal(UnitActionType.None, unit.actionType);

        // Out of sight: a marching unit marches on; an engaged one without a target takes the other side's first.
        near.Transform.Position = new Vector3(sight + 20, 0, 0);
        // Beyond sight both lists are empty, and the outcome depends on the state alone: March
        // keeps no target, None falls back to the other side's first unit.
        unit.target = null;
        Look(UnitActionType.March);
        Assert.Null(unit.target);
        Assert.Equal(UnitActionType.March, unit.actionType);
        Look(UnitActionType.None);
        Assert.Same(near, unit.target);
        Assert.Equal(UnitActionType.None, unit.actionType);

        // Nobody left: it stands by.
        near.Dead();
        Look(UnitActionType.None);
        Assert.Null(unit.target);
        Assert.Equal(UnitActionType.Standby, unit.actionType);
    }

    /// <summary>
    /// Covers two separate choices of one unit: which enemies it lists, and which of its skills
    /// comes next.
    /// </summary>
    [Fact]
    public void A_building_targeting_unit_ignores_units_while_a_building_is_in_sight_and_ties_keep_the_earlier_skill()
    {
        using var world = Field();
        var catapult = world.Spawn(Catapult, 1, new Vector2(0, 0));
        catapult.StartBattle();
        Assert.True(catapult.isTargetBuilding);
        // The tower stands one unit beyond range yet within sight, and the soldier at 2 is much
        // closer. The soldier must be left out all the same, so the in-range list stays empty
        // while the tower lives.
        var tower = world.Spawn(Watchtower, 2, new Vector2(catapult.currentStats.GetValue(StatValueType.Range) + 1, 0));
        var soldier = world.Spawn(Soldier, 2, new Vector2(2, 0));
        tower.StartBattle();
        soldier.StartBattle();
        catapult.CheckTarget();
        Assert.Empty(catapult.enemies);
        Assert.Equal([tower], catapult.enemyInSight);

        tower.Dead();
        // The lists are not updated by the death itself; a new check is needed before the soldier
        // counts.
        catapult.CheckTarget();
        Assert.Equal([soldier], catapult.enemies);

        var first = new UnitSkill { skillId = 1, time = 0 };
        var second = new UnitSkill { skillId = 2, time = 0 };
        first.stats.SetValue(StatValueType.SkillCoolDown, 3);
        second.stats.SetValue(StatValueType.SkillCoolDown, 3);
        catapult.currentSkills = [first, second];
        // With time 0 and a cooldown of 3 both skills have 3 left, and the earlier in the list
        // wins. At time 0.5 the second has 2.5 left and takes over, so list order matters for ties
        // alone.
        catapult.CheckActiveSkill();
        Assert.Same(first, catapult.activeSkill);
        second.time = 0.5f;
        catapult.CheckActiveSkill();
        Assert.Same(second, catapult.activeSkill);
    }

    [Fact]
    public void A_projectile_lands_on_its_target_and_misses_one_that_moved_away()
    {
        using var world = Field();
        var archer = world.Spawn(Archer, 1, new Vector2(0, 0));
        var near = world.Spawn(Soldier, 2, new Vector2(5, 0));
        archer.StartBattle();
        near.StartBattle();
        var skill = archer.currentSkills[0];
        var health = near.Health;
        UnitShot? shot = null;
        // The callback runs before LoadSkill returns, which is why the shot can be used on the
        // next line.
        world.Battle.LoadSkill(archer, skill, t => shot = t.GameObject.GetComponent<UnitShot>());
        shot!.Load(archer, near, skill);
        Assert.False(shot.instant);
        // A shot that has arrived deactivates its object, so that marks the end of the flight; 120
        // caps the wait.
        world.Runner.StepUntil(() => !shot.GameObject.ActiveSelf, 120);
        Assert.True(near.Health < health);

        health = near.Health;
        world.Battle.LoadSkill(archer, skill, t => shot = t.GameObject.GetComponent<UnitShot>());
        shot!.Load(archer, near, skill);
        // The target is moved after the shot was loaded. The flight still ends, but too far from
        // the target to hurt it, and a Miss effect appears instead.
        near.Transform.Position = new Vector3(5, 20, 200);
        world.Runner.StepUntil(() => !shot.GameObject.ActiveSelf, 120);
        Assert.Equal(health, near.Health);
        Assert.Contains(world.Runtime.FindObjectsOfType<AutoDestroy>(), fx => fx.Name == "Miss");
    }

    [Fact]
    public void A_zero_length_flight_arrives_at_once_on_its_aim_point_even_in_a_paused_frame()
    {
        using var world = Field();
        var archer = world.Spawn(Archer, 1, new Vector2(0, 0));
        var target = world.Spawn(Soldier, 2, new Vector2(0.1f, 0));
        archer.StartBattle();
        target.StartBattle();
        UnitShot? shot = null;
        world.Battle.LoadSkill(archer, archer.currentSkills[0], t => shot = t.GameObject.GetComponent<UnitShot>());
        shot!.Transform.Position = target.bodyPositions[0].Position;
        shot.Load(archer, target, archer.currentSkills[0]);
        // Makes start and aim identical, so the flight's length is exactly zero whatever Load
        // worked out.
        shot.aimPoint = shot.originPoint;
        // A frame without time (the settings popup pauses the fight): the flight's share of its length is 0 / 0.01,
        // never 0 / 0, so the shot stands on its aim point and not nowhere.
        world.Runtime.Time.TimeScale = 0;
        world.Runner.Step();
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.Equal(shot.originPoint, shot.myVirtualPosition);
        Assert.Equal(shot.originPoint, new Vector2(shot.Transform.Position.X, shot.Transform.Position.Y));
    }

    /// <summary>
    /// Builds a skill that summons number units of one kind for the caster's own side. onDeath
    /// picks the moment: false summons at the blow, true when the caster dies.
    /// </summary>
    private static UnitSkill Summons(int unitId, int number, bool onDeath = false)
    {
        var skill = new UnitSkill
        {
            skillId = 9100,
            unitAllianceType = UnitAllianceType.Self,
            spawnUnit = true,
            spawnUnitOnDead = onDeath,
            unitIds = [unitId],
            unitNumbber = number,
        };
        return skill;
    }

    /// <summary>
    /// The limit is tested once before the wave and not per unit: 199 is below 200, so three more
    /// come and the side ends at 202, while a side of exactly 200 gets none.
    /// </summary>
    [Theory]
    [InlineData(199, 3)]
    [InlineData(200, 0)]
    public void A_summon_at_the_blow_is_refused_once_the_side_holds_two_hundred(int side, int summoned)
    {
        using var world = Field();
        // Counting from 1 gives side − 1 units, and the caster below makes up the full number.
        // They stand in rows of 30 from x = −70 to −41, well away from the caster at −10.
        for (var i = 1; i < side; i++)
        {
            world.Spawn(Soldier, 1, new Vector2(-70 + (i % 30), -25 + (i / 30)));
        }
        var caster = world.Spawn(Soldier, 1, new Vector2(-10, 0));
        caster.StartBattle();
        Assert.Equal(side, world.Battle.GetTeam(1)!.units.Count);
        // Called directly, this is the moment of the blow without the animation before it.
        caster.DoSkillDamage(Summons(Soldier, 3));
        Assert.Equal(side + summoned, world.Battle.GetTeam(1)!.units.Count);
        // New units are appended to the team, so skipping the first side entries leaves the
        // summoned ones. They must appear within 3 across and 2 up or down of the caster, and
        // already be out of Prepare.
        foreach (var u in world.Battle.GetTeam(1)!.units.Skip(side))
        {
            Assert.InRange(u.Transform.Position.X, -13f, -7f);
            Assert.InRange(u.Transform.Position.Y, -2f, 2f);
            Assert.NotEqual(UnitActionType.Prepare, u.actionType);
        }
    }

    /// <summary>
    /// Death comes in two stages: the unit leaves the battle's list and its summons appear at once,
    /// while the body stays active until the dead state has played out and then goes to the pool.
    /// </summary>
    [Fact]
    public void A_death_spawns_its_units_and_the_body_returns_to_the_pool_after_the_dead_state()
    {
        using var world = Field();
        var unit = world.Spawn(Soldier, 2, new Vector2(10, 0));
        unit.StartBattle();
        unit.skills.Add(Summons(Archer, 2, onDeath: true));
        unit.CheckEffect();
        unit.stats.SetValue(StatValueType.Health, 0);
        unit.Dead();
        Assert.Equal(UnitActionType.Dead, unit.actionType);
        Assert.DoesNotContain(unit, world.Battle.units);
        Assert.Equal(2, world.Battle.GetTeam(2)!.units.Count(u => u.unitId == Archer));
        Assert.Contains(world.Rules.metCards, c => c == world.Rules.GetCardId(Archer));

        // The animator needs a frame to enter the dead state before its length can be read.
        world.Runner.Step();
        var dead = unit.animator!.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Dead", dead.Name);
        // The two steps bracket the end of the clip: 0.05 s before it the body is still there,
        // 0.05 s after it the body is gone.
        world.Runner.StepSeconds(dead.Length - 0.05f);
        Assert.True(unit.GameObject.ActiveSelf);
        world.Runner.StepSeconds(0.1f);
        Assert.False(unit.GameObject.ActiveSelf);
        // Pooled units are kept by unit name, so a later spawn of the same kind finds this body.
        Assert.Contains(unit.GameObject, PoolingManager.instance!.poolUnits["Human Soldier"]);
    }

    [Fact]
    public void A_pooled_unit_comes_back_at_another_level_and_side_with_the_new_stats_and_items()
    {
        using var world = Field();
        // This changes the shared item row itself, so it has to happen before the spawn that reads
        // it. With level growth at zero and a normal modifier the bonus is exactly 5.
        var item = DataHolder.Item(2);
        item.coolDown = 0;
        item.allianceType = UnitAllianceType.Alliance;
        item.stats.SetValue(StatValueType.Armor, 5);
        item.stats.GetStat(StatValueType.Armor).statValueModifier = StatValueModifier.Normal;
        item.levelStats.SetValue(StatValueType.Armor, 0);
        world.Rules.playerItems.Add(new BattleItem(2, 0));
        var row = DataHolder.Unit(Soldier);

        var unit = world.Spawn(Soldier, 1, new Vector2(-10, 0), level: 0);
        Assert.Equal(row.stats.GetValue(StatValueType.Armor) + 5, unit.stats.GetValue(StatValueType.Armor));
        Assert.Contains(2, unit.itemIds);
        unit.StartBattle();
        unit.Dead();
        // One second outlasts the dead state, so the body is in the pool and the next spawn can
        // take it.
        world.Runner.StepSeconds(1);
        var go = unit.GameObject;

        var again = world.Spawn(Soldier, 2, new Vector2(10, 0), level: 5);
        Assert.Same(go, again.GameObject);
        Assert.Equal(2, again.teamId);
        Assert.Equal(Direction.L, again.direction);
        // The expected values come from the row at level 5 without the item's 5 armour: the second
        // life is on side 2, which does not get the player's items, and nothing may linger from
        // the first.
        Assert.Equal(row.stats.GetValue(StatValueType.Armor, row.levelStats, 5), again.stats.GetValue(StatValueType.Armor), 3);
        Assert.Equal(row.stats.GetValue(StatValueType.Health, row.levelStats, 5), again.maxHealth, 3);
        Assert.DoesNotContain(2, again.itemIds);
        Assert.Equal(UnitBloodBar.Enemy, again.bloodBar!.progress!.Color);
    }

    /// <summary>
    /// The cap is compared before a wave and never cuts one short: after six waves the count is 18,
    /// still under 20, so a seventh brings it to 21 and no more follow.
    /// </summary>
    [Fact]
    public void A_spawner_of_twenty_at_most_with_waves_of_three_produces_twenty_one()
    {
        using var world = Field();
        var building = world.Place(Watchtower, 2, new Vector2(40, 0)).Single();
        // The card sits on the parent of the placed building, and the spawner has to join it
        // there.
        var card = building.Transform.Parent!.GetComponent<CardController>()!;
        var spawner = card.GameObject.AddComponent<UnitSpawner>();
        spawner.unitId = Soldier;
        spawner.number = 3;
        spawner.maxUnit = 20;
        spawner.duration = 0.5f;
        world.Runner.Step();
        card.EndDrag();
        Assert.True(card.IsAlive());
        // Seven waves at 0.5 s apart need about 3.5 s, so six seconds leave room to spare; the two
        // seconds after that show that the count stays put.
        world.Runner.StepSeconds(6);
        Assert.Equal(21, spawner.count);
        world.Runner.StepSeconds(2);
        Assert.Equal(21, spawner.count);
    }

    /// <summary>
    /// The columns are unit name, side, trophy battle, bar colour, bar scale and boss flag. The
    /// Titan on side 1 is the case that separates size from boss: its bar is doubled, yet it is no
    /// boss.
    /// </summary>
    public static TheoryData<string, int, bool, string, float, bool> Bars => new()
    {
        { "Human Soldier", 2, false, "red", 1, false },
        { "Human Hero", 2, false, "magenta", 2, true },
        { "Human Titan", 2, false, "magenta", 2, true },
        { "Human Titan", 2, true, "red", 1, false },
        { "Human Titan", 1, false, "green", 2, false },
        { "Human Hero", 1, false, "green", 1, false },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Legend_and_immortal_enemies_have_magenta_bars_twice_as_big_outside_trophy_battles_and_immortal_allies_big_green_ones(
        string name, int team, bool trophy, string colour, float scale, bool boss)
    {
        using var world = Field();
        // The arena type must be set before the spawn, because the bar's colour and size are
        // settled there; the unit is never started in this test.
        if (trophy)
        {
            world.Battle.levelEditor!.arenaType = ArenaType.Trophy;
        }
        var unit = world.Spawn(BattleWorld.UnitIdIn(name), team, new Vector2(team == 1 ? -10 : 10, 0));
        var expected = colour switch
        {
            "green" => UnitBloodBar.Ally,
            "red" => UnitBloodBar.Enemy,
            _ => UnitBloodBar.Boss,
        };
        Assert.Equal(expected, unit.bloodBar!.progress!.Color);
        Assert.Equal(scale, unit.bloodBar.Transform.LocalScale.X);
        Assert.Equal(boss, unit.isBoss);
    }

    /// <summary>
    /// The drain and the death check run on different schedules, so the test records the frame in
    /// which health ran out and the one in which the unit died, then checks them separately.
    /// </summary>
    [Fact]
    public void A_unit_that_drains_ten_a_second_from_fifty_dies_at_the_first_death_check_after_five_seconds()
    {
        using var world = Field();
        var unit = world.Spawn(Soldier, 1, new Vector2(-40, 0));
        var far = world.Spawn(Soldier, 2, new Vector2(40, 0)); // the battle goes on meanwhile
        unit.StartBattle();
        far.StartBattle();
        far.currentSkills.ForEach(s => s.time = -1e6f);
        unit.isAutoDestroy = true;
        unit.dps = 10;
        unit.maxHealth = 50;
        unit.stats.SetValue(StatValueType.Health, 50);
        var frames = 0;
        var barShown = false;
        // Holds the number of the first frame with health at zero or less, and stays null until
        // then so that later frames do not overwrite it.
        long? drained = null;
        var deathFrame = 0L;
        // Twenty seconds' worth of frames bounds the wait for a death due shortly after five.
        while (unit.actionType != UnitActionType.Dead && frames < 60 * 20)
        {
            world.Runner.Step();
            frames++;
            // The drain shows the bar as a hit does.
            barShown |= frames == 60 && unit.bloodBar!.progress!.Transform.Parent!.GameObject.ActiveSelf;
            if (drained is null && unit.stats.GetValue(StatValueType.Health) <= 0)
            {
                drained = world.Runtime.Time.FrameCount;
            }
            deathFrame = world.Runtime.Time.FrameCount;
        }
        Assert.Equal(UnitActionType.Dead, unit.actionType);
        Assert.True(barShown);
        Assert.NotNull(drained);
        // 50 health at 10 a second is gone after 5 s of frames...
        Assert.InRange((drained!.Value - (deathFrame - frames)) * BattleWorld.FrameTime, 5 - BattleWorld.FrameTime, 5 + (2 * BattleWorld.FrameTime));
        // ...and death is looked for only on frames whose count ends in 2: the first such frame from then on.
        var expected = drained.Value + ((12 - (drained.Value % 10)) % 10);
        // If health ran out on a frame ending in 7, (12 − 7) % 10 = 5 frames more lead to one
        // ending in 2. If it already ended in 2, the result is 0 and the unit dies in that same
        // frame.
        Assert.Equal(2, expected % 10);
        Assert.Equal(expected, deathFrame);
    }

    [Fact]
    public void Health_bars_are_green_for_the_player_red_for_the_enemy_and_fill_by_health()
    {
        using var world = Field();
        var ally = world.Spawn(Soldier, 1, new Vector2(-10, 0));
        var enemy = world.Spawn(Soldier, 2, new Vector2(10, 0));
        ally.StartBattle();
        enemy.StartBattle();
        Assert.Equal(UnitBloodBar.Ally, ally.bloodBar!.progress!.Color);
        Assert.Equal(UnitBloodBar.Enemy, enemy.bloodBar!.progress!.Color);
        // Armour takes its percentage off the blow, so an armour of 2 would leave 0.5 + 0.5 × 0.02
        // = 0.51 of the health. The bar follows on the next frame, hence the step before reading
        // it.
        enemy.ApplySkill(Blow(enemy.maxHealth / 2));
        world.Runner.Step();
        // Half the health less the armour's share.
        Assert.InRange(enemy.bloodBar.progress.Transform.LocalScale.X, 0.5f, 0.52f);
        Assert.True(enemy.bloodBar.progress.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Publisher.China, true)]
    [InlineData(Publisher.Kestro, false)]
    public void In_the_china_edition_a_units_shadow_is_taken_from_its_template_shown_while_it_fights_and_hidden_at_its_death(Publisher publisher, bool taken)
    {
        using var world = Field();
        // The edition has to be known before the unit loads, since by the end of loading and
        // enrolling it has either taken the shadow or left the field null.
        world.Runtime.CreateObject("PublishManager").AddComponent<PublishManager>().publisher = publisher;
        // The shipped soldier carries its ground shadow, hidden until an edition that draws shadows shows it.
        var template = world.Runtime.Resources.LoadNamed<GameObject>(PoolingManager.UnitFolder, "Human Soldier")!;
        // The unit is built by hand from the template and not spawned, so the test can look at the
        // shadow object before Load and CheckUnit have touched it.
        var copy = world.Runtime.Instantiate(template, world.Battle.Transform);
        var own = copy.Transform.Find("Shadow")!.GameObject;
        Assert.NotNull(own.GetComponent<BattleKit.Platform.UI.SpriteRenderer>()!.Sprite);
        Assert.False(own.ActiveSelf);
        var unit = copy.GetComponent<UnitController>()!;
        unit.unitId = Soldier;
        unit.teamId = 1;
        unit.Load();
        world.Battle.CheckUnit(unit, 1);
        // It lies at the unit's feet.
        Assert.Equal(unit.footPosition!.Position.X, own.Transform.Position.X, 3);
        Assert.Equal(unit.footPosition.Position.Y, own.Transform.Position.Y, 3);
        if (!taken)
        {
            Assert.Null(unit.shadow);
            unit.StartBattle();
            Assert.False(own.ActiveSelf);
            return;
        }
        Assert.Same(own.GetComponent<BattleKit.Platform.UI.SpriteRenderer>(), unit.shadow);
        // Taking the shadow does not show it yet; it appears with StartBattle and goes again on
        // Dead, before the body is pooled.
        Assert.False(own.ActiveSelf);
        unit.StartBattle();
        Assert.True(own.ActiveSelf);
        unit.stats.SetValue(StatValueType.Health, 0);
        unit.Dead();
        Assert.False(own.ActiveSelf);
    }
}
