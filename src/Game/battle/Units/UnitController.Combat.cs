/*
 * DoSkill picks the skills whose cooldown has run out and starts their animation; the blow then
 * goes through DoSkillDamage or, for a skill object, LoadSkillObject. Both lead to ApplySkill on
 * the unit that is hit, which takes the damage, may attach an effect, and calls Dead at zero
 * health. The base values live in stats and skills, while currentStats and currentSkills are
 * copies that CheckEffect rebuilds with fired items and running effects added. Lasting changes
 * therefore belong in the base, and a change to the items or effects must be followed by
 * CheckEffect. UpdateEffect ages the effects and drops the expired ones.
 */
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

// Firing skills, the skill animation and its blow, delivery, landing a skill, effects, items and death.
public partial class UnitController
{
    /// <summary>A critical hit deals this many times the damage.</summary>
    public const float CritFactor = 3f;

    /// <summary>The largest armour that counts.</summary>
    public const float MaxArmor = 95f;

    /// <summary>A side with this many units summons no more at the blow.</summary>
    public const int SummonCap = 200;

    /// <summary>
    /// Walks the skills in list order. A skill that finds no valid target keeps its elapsed time,
    /// so it is tried again on the next call instead of waiting out another cooldown.
    /// </summary>
    public virtual void DoSkill()
    {
        foreach (var skill in currentSkills)
        {
            // The time must exceed the cooldown, so a skill with cooldown 2 is still held back at
            // exactly 2. Passive skills are not fired from here.
            if (skill.time <= skill.CoolDown || skill.skillActiveType == SkillActiveType.Passive)
            {
                continue;
            }
            if (skill.skillActiveType == SkillActiveType.Auto)
            {
                skill.time = 0;
                StartSkillAnimation(skill);
                // An Auto skill ends the pass; skills after it in the list wait for the next call.
                return;
            }
            switch (skill.unitAllianceType)
            {
                case UnitAllianceType.Self:
                    // A summon that stands beside an ally or enemy is held back while that list is
                    // empty, since Place would have no anchor. Leaving here does not reset the
                    // timer.
                    if (skill.spawnUnit && !skill.spawnUnitOnDead
                        && ((skill.spawnUnitType == SpawnUnitType.Alliance && alliances.Count == 0)
                            || (skill.spawnUnitType == SpawnUnitType.Enemy && enemies.Count == 0)))
                    {
                        break;
                    }
                    StartSkillAnimation(skill);
                    skill.time = 0;
                    break;
                case UnitAllianceType.All:
                    skill.time = 0;
                    StartSkillAnimation(skill);
                    break;
                case UnitAllianceType.Enemy:
                case UnitAllianceType.Alliance:
                    {
                        var enemy = skill.unitAllianceType == UnitAllianceType.Enemy;
                        var pool = enemy ? enemies : alliances;
                        // The current target is kept while it is alive and on the side this skill
                        // acts on. Random-target skills and buildings choose anew each time. With
                        // an empty pool the old target stays and is judged by the check below.
                        if (skill.isRandomTarget || unitMovementType == UnitMovementType.Bulding || target is null || !target.IsAlive()
                            || (enemy ? target.teamId == teamId : target.teamId != teamId) || target.actionType == UnitActionType.Dead)
                        {
                            if (pool.Count > 0)
                            {
                                target = GetTarget(pool);
                            }
                        }
                        // Checked again because the target may be freshly chosen or an unsuitable
                        // one left over from an empty pool; CanDoSkill has the last word.
                        if (target is { } t && t.IsAlive() && (enemy ? t.teamId != teamId : t.teamId == teamId) && t.actionType != UnitActionType.Dead && CanDoSkill(t))
                        {
                            skill.time = 0;
                            StartSkillAnimation(skill);
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// OnSkillObject reads the skill and target from these two fields, which are set only while
    /// LoadSkill runs. Clearing them afterwards keeps an old blow's target from reaching a later
    /// object.
    /// </summary>
    private void LoadSkillObject(UnitSkill skill)
    {
        _shotSkill = skill;
        _shotTarget = target;
        Battle?.LoadSkill(this, skill, _onSkillObject);
        _shotSkill = null;
        _shotTarget = null;
    }

    // The skill object of the blow arrived: a projectile takes the skill and the target of that blow.
    private void OnSkillObject(Transform t)
    {
        if (_shotSkill is { } skill && t.GameObject.GetComponent<UnitShot>() is { } shot)
        {
            shot.Load(this, _shotTarget, skill);
        }
    }

    /// <summary>Delivers a skill at the blow: by its alliance and damage type, or summons units.</summary>
    public void DoSkillDamage(UnitSkill skill)
    {
        var battle = Battle;
        // The caster may have died between the start of the animation and the blow; its skill is
        // then lost.
        if (battle is null || !this.IsAlive() || actionType == UnitActionType.Dead)
        {
            return;
        }
        switch (skill.unitAllianceType)
        {
            case UnitAllianceType.All:
                // Landing can kill and so edit the battle's list: the units are taken as they stand now.
                _reached.Clear();
                // Takes in both sides and the caster itself.
                _reached.AddRange(battle.units);
                ApplyToReached(skill);
                return;
            case UnitAllianceType.Self:
                // A skill that summons on death lands on its caster here as an ordinary skill; its
                // units come from Dead.
                if (!skill.spawnUnit || skill.spawnUnitOnDead)
                {
                    ApplySkill(skill);
                    return;
                }
                // The cap is tested once per blow, not per unit: at 199 units a skill that summons
                // 3 still asks for all 3.
                if (battle.GetTeam(teamId) is { } own && own.units.Count < SummonCap)
                {
                    Summon(skill);
                }
                return;
            case UnitAllianceType.Enemy:
            case UnitAllianceType.Alliance:
                {
                    var enemy = skill.unitAllianceType == UnitAllianceType.Enemy;
                    var side = enemy ? battle.GetOtherTeam(teamId) : battle.GetTeam(teamId);
                    if (skill.skillDamageType == SkillDamageType.Zone)
                    {
                        if (skill.includeSelf)
                        {
                            ApplySkill(skill);
                        }
                        // A zone is centred on the caster, so it needs no target; the area skill
                        // further down is centred on the target.
                        battle.InRange(this, skill, Transform.Position, side, _reached);
                        ApplyToReached(skill);
                        return;
                    }
                    // The target is checked again at the blow because it may have died, moved or
                    // changed since the animation began. Skills that are not Melee stop here.
                    if (skill.skillAttackType != SkillAttackType.Melee || target is not { } t || !t.IsAlive()
                        || (enemy ? t.teamId == teamId : t.teamId != teamId) || t.actionType == UnitActionType.Dead || !CanDoSkill(t))
                    {
                        return;
                    }
                    if (skill.skillDamageType == SkillDamageType.Single)
                    {
                        t.ApplySkill(skill);
                        return;
                    }
                    if (skill.includeSelf)
                    {
                        ApplySkill(skill);
                    }
                    battle.InRange(this, skill, t.Transform.Position, side, _reached);
                    ApplyToReached(skill);
                    return;
                }
        }
    }

    private void ApplyToReached(UnitSkill skill)
    {
        // Landing can kill and so edit the sides' lists; the reached list is this unit's own.
        for (var i = 0; i < _reached.Count; i++)
        {
            _reached[i].ApplySkill(skill);
        }
        // Emptied so that no units are held between blows.
        _reached.Clear();
    }

    private void Summon(UnitSkill skill)
    {
        var battle = Battle;
        if (battle is null || skill.unitIds.Length == 0)
        {
            return;
        }
        // One draw decides the type for the whole group, so all units of one summon are alike.
        var id = skill.unitIds[Rng.Range(0, skill.unitIds.Length)];
        battle.rules.AddOpponentId(battle.rules.GetCardId(id));
        for (var i = 0; i < skill.unitNumbber; i++)
        {
            // Summoned units take the caster's level and side. Each is placed before its
            // StartBattle, so it begins fighting from its final position.
            battle.LoadUnit(id, level, teamId, unit =>
            {
                Place(unit, skill);
                unit.StartBattle();
            });
        }
    }

    /// <summary>A summoned unit stands next to a random ally or enemy in range, else near the caster.</summary>
    private void Place(UnitController unit, UnitSkill skill)
    {
        // Any other spawn type gives no pool. Death summons arrive here without the check in
        // DoSkill, so an empty pool is possible too and falls back to the caster's surroundings.
        var pool = skill.spawnUnitType switch
        {
            SpawnUnitType.Alliance => alliances,
            SpawnUnitType.Enemy => enemies,
            _ => null,
        };
        Vector3 p;
        if (pool is { Count: > 0 })
        {
            var anchor = pool[Rng.Range(0, pool.Count)].Transform.Position;
            var dx = Rng.Range(-1f, 1f);
            var dy = Rng.Range(-1f, 1f);
            p = new Vector3(anchor.X + dx, anchor.Y + dy, anchor.Z);
        }
        else
        {
            // The spread here is wider than beside an anchor: up to 3 across and 2 up or down,
            // against 1 each way.
            var anchor = Transform.Position;
            var dx = Rng.Range(-3f, 3f);
            var dy = Rng.Range(-2f, 2f);
            p = new Vector3(anchor.X + dx, anchor.Y + dy, anchor.Z);
        }
        unit.Transform.Position = p;
    }

    /// <summary>Lands a skill on this unit: damage through armour with critical hits, then maybe an effect.</summary>
    public void ApplySkill(UnitSkill skill)
    {
        var damage = skill.stats.GetValue(StatValueType.Damage);
        if (damage > 0)
        {
            // Only the upper end is limited, so some damage gets through any armour, while
            // negative armour increases it.
            var armor = Math.Min(currentStats.GetValue(StatValueType.Armor), MaxArmor);
            if (skill.ignoreArmor)
            {
                // Leaves 30% of the armour counting: 95 becomes 28.5, so a hit of 100 deals 71.5
                // instead of 5.
                armor *= 0.3f;
            }
            var r = Rng.Range(0, 100);
            var dealt = damage * (100 - armor) / 100;
            // The roll runs from 0 to 99, so a chance of 25 succeeds on 0 to 24. The factor
            // applies after armour: 100 damage against 50 armour deals 50, or 150 on a critical
            // hit.
            if (skill.stats.GetValue(StatValueType.CritChance) > r)
            {
                dealt *= CritFactor;
                if (teamId == 2 && bodyPositions.Count > 0)
                {
                    Battle?.SpawnCrit(bodyPositions[Rng.Range(0, bodyPositions.Count)].Position);
                }
            }
            // Being hit draws a waiting or marching unit into the fight, unless it is set on a
            // building.
            if (actionType is UnitActionType.Standby or UnitActionType.March && !isTargetBuilding)
            {
                actionType = UnitActionType.None;
            }
            ShowBar(true);
            timeBloodBar = 0;
            // Written to the base block, because CheckEffect copies stats over currentStats and
            // would undo damage stored only there.
            stats.SetValue(StatValueType.Health, Health - dealt);
        }
        if (Health <= 0)
        {
            Dead();
            return;
        }
        // An effect needs castEffect or a passive skill. Spell units take none, and ignoreEffects
        // makes a unit immune by type, except that Idle effects cannot be refused.
        if ((!skill.castEffect && skill.skillActiveType != SkillActiveType.Passive) || unitMovementType == UnitMovementType.Spell
            || (skill.effectType != EffectType.Idle && ignoreEffects.Contains(skill.effectType)))
        {
            return;
        }
        // Sets this unit's own skills back to the start of their cooldowns. It comes before the
        // duplicate check, so a repeated hit does it again even when no new effect is added.
        if (skill.isResetSkillTime)
        {
            foreach (var s in currentSkills)
            {
                s.time = 0;
            }
        }
        foreach (var e in effects)
        {
            // The same skill does not stack on a unit, nor does a second hit prolong the running
            // effect.
            if (e.skillId == skill.skillId)
            {
                return;
            }
        }
        var effect = EffectPool.Take(skill);
        // Clears the previous effect's look and pause before the new one is shown; done later, it
        // would wipe the new one. The previous effect stays in the list and keeps its stats until
        // it expires.
        RemoveEffect();
        activeEffect = effect;
        if (skill.isPauseAnimation)
        {
            PauseAnimation();
        }
        SetMaterial(effect);
        PlayEffectAnimation(effect.effectType);
        effects.Add(effect);
        stats.AddConsumableStat(effect.stats);
        CheckEffect();
    }

    /// <summary>
    /// Rebuilds the working copies from the base every time, so a bonus counts once however often
    /// this runs and disappears when its source leaves the list.
    /// </summary>
    public virtual void CheckEffect()
    {
        if (skills.Count > 0)
        {
            for (var i = 0; i < skills.Count; i++)
            {
                if (i < currentSkills.Count)
                {
                    // Clone overwrites the elapsed time as well; without restoring it, each new
                    // effect would disturb the cooldowns in progress.
                    var kept = currentSkills[i].time;
                    currentSkills[i].Clone(skills[i]);
                    currentSkills[i].time = kept;
                }
                else
                {
                    var copy = new UnitSkill();
                    copy.Clone(skills[i]);
                    currentSkills.Add(copy);
                }
            }
            if (currentSkills.Count > skills.Count)
            {
                currentSkills.RemoveRange(skills.Count, currentSkills.Count - skills.Count);
            }
            foreach (var copy in currentSkills)
            {
                foreach (var block in activeItemStats)
                {
                    copy.stats.AddStat(block);
                }
                foreach (var e in effects)
                {
                    // An effect does not alter the skill with its own id, so a skill is not
                    // strengthened or weakened by the effect it left on this unit.
                    if (e.skillId != copy.skillId)
                    {
                        copy.stats.AddStat(e.stats);
                    }
                }
            }
        }
        else
        {
            currentSkills.Clear();
        }
        StatCopy.Into(currentStats, stats);
        foreach (var block in activeItemStats)
        {
            currentStats.AddStat(block);
        }
        foreach (var e in effects)
        {
            currentStats.AddStat(e.stats);
        }
    }

    /// <summary>
    /// Each call counts as maxTimeEffect of elapsed time, so calls must come at that interval. With
    /// a step of 1, an effect of duration 3 starting at 0 acts on two calls and is removed on the
    /// third before it can act again.
    /// </summary>
    public virtual void UpdateEffect()
    {
        var expired = false;
        foreach (var e in effects)
        {
            e.time += maxTimeEffect;
            expired |= e.duration <= e.time;
        }
        if (expired)
        {
            // Runs backwards so that removing an entry does not shift those still to be visited.
            for (var i = effects.Count - 1; i >= 0; i--)
            {
                var e = effects[i];
                if (e.duration <= e.time)
                {
                    if (e == activeEffect)
                    {
                        // Must come before the effect returns to the pool, since it reads the
                        // effect's fields and clears the reference to it.
                        RemoveEffect();
                    }
                    effects.RemoveAt(i);
                    EffectPool.Give(e);
                }
            }
            CheckEffect();
        }
        foreach (var e in effects)
        {
            stats.UpdateConsumableStat(e.stats);
        }
    }

    /// <summary>
    /// Ends only the visible side of the active effect: pause, material and animation. Its stats go
    /// when UpdateEffect takes it off the list.
    /// </summary>
    public void RemoveEffect()
    {
        if (activeEffect is not { } e)
        {
            return;
        }
        if (e.isPauseAnimation)
        {
            UnPauseAnimation();
        }
        if (e.effectType != EffectType.Idle)
        {
            ResetMaterial();
            PlayEffectAnimation(EffectType.Idle);
        }
        activeEffect = null;
    }

    public void PauseAnimation()
    {
        isPauseAnimation = true;
        if (animator is not null)
        {
            animator.Speed = 0;
        }
    }

    /// <summary>
    /// Also puts the unit back to None, so a caller that wants another state must set it
    /// afterwards, as Dead does.
    /// </summary>
    public void UnPauseAnimation()
    {
        isPauseAnimation = false;
        if (animator is not null)
        {
            animator.Speed = 1;
        }
        actionType = UnitActionType.None;
    }

    public void SetMaterial(UnitEffect effect)
    {
        // These types leave the body's material as it is; the others look theirs up by the enum
        // name, so asset names must match it.
        if (effect.effectType is EffectType.Idle or EffectType.Heal or EffectType.Stun or EffectType.Shock)
        {
            return;
        }
        var material = AssetManager.instance?.GetMaterial(effect.effectType.ToString());
        foreach (var r in spriteBody)
        {
            r.SharedMaterial = material;
        }
    }

    public void ResetMaterial()
    {
        for (var i = 0; i < spriteBody.Count; i++)
        {
            // Defaults are matched to sprites by index; a sprite without one gets null.
            spriteBody[i].SharedMaterial = i < defaultMaterial.Count ? defaultMaterial[i] : null;
        }
    }

    public void LoadItem()
    {
        var battle = Battle;
        if (battle is not null)
        {
            var mode = battle.arenaType;
            LoadItem(battle.rules.GetItemDeck(mode, 1), 1);
            // Only battles against another player bring in the opponent's deck; elsewhere the
            // player's items alone count.
            if (mode is ArenaType.Trophy or ArenaType.ClanWar || (mode == ArenaType.Event && battle.gameEvent is { battleType: BattleType.PVP }))
            {
                LoadItem(battle.rules.GetItemDeck(mode, 2), 2);
            }
        }
        // Read after the items are added, so their health is part of the maximum. Without a battle
        // the factor is 1.
        maxHealth = Health * (battle?.rules.enemyPower ?? 1);
    }

    /// <summary>The passive items of one side's deck that act on this unit.</summary>
    public void LoadItem(IReadOnlyList<BattleItem> deck, int playerDataTeamId)
    {
        foreach (var item in deck)
        {
            var row = DataHolder.Item(item.itemId);
            // The item's side is seen from its owner: the player's Enemy item acts on team 2, the
            // opponent's Enemy item on team 1.
            var counts = (row.allianceType == UnitAllianceType.Alliance && playerDataTeamId == teamId)
                || (row.allianceType == UnitAllianceType.Enemy && playerDataTeamId != teamId);
            // A cooldown marks an item that is fired during battle; those come through ApplyItem.
            if (!counts || row.coolDown != 0)
            {
                continue;
            }
            var block = BattleManager.ItemBlock(row, item.level);
            // Added to the base stats and skills, so passive items survive each rebuild in
            // CheckEffect.
            stats.AddStat(block);
            foreach (var s in skills)
            {
                s.stats.AddStat(block);
            }
            itemIds.Add(item.itemId);
        }
    }

    public void ApplyItem(BattleItem item)
    {
        if (unitMovementType == UnitMovementType.Spell)
        {
            return;
        }
        var block = BattleManager.ItemBlock(DataHolder.Item(item.itemId), item.level);
        // Health goes into the base once, so later damage wears it down; kept in activeItemStats
        // it would be added afresh at each rebuild.
        if (block.GetValue(StatValueType.Health) > 0)
        {
            stats.AddStat(block);
            return;
        }
        itemIds.Add(item.itemId);
        activeItemStats.Add(block);
        CheckEffect();
    }

    public virtual void Dead()
    {
        if (actionType == UnitActionType.Dead)
        {
            Settle();
            return;
        }
        // A spell in the middle of its attack cannot be killed, so its blow is still delivered.
        if (unitMovementType == UnitMovementType.Spell && actionType == UnitActionType.Attack)
        {
            return;
        }
        var battle = Battle;
        foreach (var skill in currentSkills)
        {
            // Requested before the battle hears of the death. SummonCap is not tested on this
            // path.
            if (skill.spawnUnit && skill.spawnUnitOnDead)
            {
                Summon(skill);
            }
        }
        battle?.OnDead(this);
        PoolingManager.instance?.PlaySounds(deadSoundNames, false, 5);
        ResetMaterial();
        ResetEffectAnimation();
        // Has to precede the Dead state below, because it sets the action to None.
        UnPauseAnimation();
        shadow?.GameObject.SetActive(false);
        actionType = UnitActionType.Dead;
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            StartDeathRoutine();
        }
        else
        {
            // With no animator or an inactive object there is no death animation to wait for, so
            // the unit returns to the pool at once.
            PoolingManager.instance?.DeSpawnUnit(GameObject);
        }
        Settle();
    }

    /// <summary>
    /// Takes the body out of physics: its collider no longer registers and forces no longer move
    /// it. Repeating it is harmless, which lets Dead call it again for a unit already dead.
    /// </summary>
    private void Settle()
    {
        actionType = UnitActionType.Dead;
        if (circleCollider2D is not null)
        {
            circleCollider2D.Enabled = false;
        }
        if (rigid2D is not null)
        {
            rigid2D.IsKinematic = true;
        }
    }
}
