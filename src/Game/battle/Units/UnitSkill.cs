/*
 * Holds the skill values a unit fights with, already raised to its level. The constructor copies
 * the settings of a row and CalculateStat derives the two stat blocks, while Clone refills an
 * existing record from another one, as UnitShot does for each flight. A field added here has to be
 * added to both the constructor and Clone, or reused records keep the value of the skill they held
 * before.
 */
namespace BattleKit;

/// <summary>A unit's skill at its level, built from a <see cref="Skill"/> row; the running cooldown in <see cref="time"/>.</summary>
public class UnitSkill
{
    public int level;
    public int skillId;
    /// <summary>
    /// Starts at zero in a new record; Clone leaves the receiver's own value in place.
    /// </summary>
    public float time;
    public string skillAnimation = "";
    public float skillAttackTime = 0.5f;
    public EffectType effectType = EffectType.Idle;
    public bool isPauseAnimation;
    public bool isResetSkillTime;
    public bool isRandomTarget;
    public bool castEffect;
    public bool ignoreArmor;
    public bool includeSelf;
    public bool spawnUnit;
    public bool spawnUnitDelay;
    public bool spawnUnitOnDead;
    public SpawnUnitType spawnUnitType = SpawnUnitType.None;
    public int unitId;
    public int[] unitIds = [];
    public int unitNumbber = 1;
    public SkillActiveType skillActiveType = SkillActiveType.Active;
    public SkillAttackType skillAttackType = SkillAttackType.Melee;
    public SkillDamageType skillDamageType = SkillDamageType.Single;
    public SkillTargetType skillTargetType = SkillTargetType.All;
    public UnitAllianceType unitAllianceType = UnitAllianceType.Enemy;
    public UnitRaceType unitRaceType = UnitRaceType.None;
    public UnitMovementType unitMovementType = UnitMovementType.Melee;
    /// <summary>
    /// The skill's own numbers, among them its cooldown and the duration of its effect.
    /// </summary>
    public BattleStat stats = new();
    /// <summary>
    /// The block UnitEffect copies as the stats of the effect; how long that effect lasts comes
    /// from stats, not from here.
    /// </summary>
    public BattleStat effects = new();

    public UnitSkill()
    {
    }

    /// <summary>
    /// The row's array of unit ids must not be null, because it is spread into a new array; a
    /// missing animation name becomes an empty string.
    /// </summary>
    public UnitSkill(int lv, Skill skill)
    {
        level = lv;
        skillId = skill.iD;
        castEffect = skill.castEffect;
        ignoreArmor = skill.ignoreArmor;
        includeSelf = skill.includeSelf;
        spawnUnit = skill.spawnUnit;
        spawnUnitDelay = skill.spawnUnitDelay;
        spawnUnitOnDead = skill.spawnUnitOnDead;
        unitId = skill.unitId;
        unitNumbber = skill.unitNumbber;
        skillActiveType = skill.skillActiveType;
        skillDamageType = skill.skilDamageType;
        skillTargetType = skill.skillTargetType;
        skillAttackType = skill.skillAttackType;
        unitAllianceType = skill.unitAllianceType;
        unitRaceType = skill.unitRaceType;
        unitMovementType = skill.unitMovementType;
        skillAnimation = skill.skillAnimation ?? "";
        skillAttackTime = skill.skillAttackTime;
        isPauseAnimation = skill.isPauseAnimation;
        isResetSkillTime = skill.isResetSkillTime;
        effectType = skill.effectType;
        isRandomTarget = skill.isRandomTarget;
        spawnUnitType = skill.spawnUnitType;
        // A new array, so this record does not depend on the row's own.
        unitIds = [.. skill.unitIds];
        CalculateStat(lv, skill);
    }

    /// <summary>
    /// Starts again from the row's base blocks each time, so a second call with another level
    /// replaces the first result instead of adding to it. The level field is not written here; a
    /// caller that changes the level sets it too.
    /// </summary>
    public void CalculateStat(int lv, Skill skill)
    {
        stats = StatCopy.Copy(skill.stats);
        stats.AddLevel(lv, skill.levelStats);
        effects = StatCopy.Copy(skill.effects);
        effects.AddLevel(lv, skill.levelEffects);
    }

    /// <summary>Takes every field of other but the timer; blocks are copied into this record's own.</summary>
    public void Clone(UnitSkill other)
    {
        level = other.level;
        skillId = other.skillId;
        skillAnimation = other.skillAnimation;
        skillAttackTime = other.skillAttackTime;
        effectType = other.effectType;
        isPauseAnimation = other.isPauseAnimation;
        isResetSkillTime = other.isResetSkillTime;
        isRandomTarget = other.isRandomTarget;
        castEffect = other.castEffect;
        ignoreArmor = other.ignoreArmor;
        includeSelf = other.includeSelf;
        spawnUnit = other.spawnUnit;
        spawnUnitDelay = other.spawnUnitDelay;
        spawnUnitOnDead = other.spawnUnitOnDead;
        spawnUnitType = other.spawnUnitType;
        unitId = other.unitId;
        // The id array is never written after the row is read, so copies may share it.
        unitIds = other.unitIds;
        unitNumbber = other.unitNumbber;
        skillActiveType = other.skillActiveType;
        skillAttackType = other.skillAttackType;
        skillDamageType = other.skillDamageType;
        skillTargetType = other.skillTargetType;
        unitAllianceType = other.unitAllianceType;
        unitRaceType = other.unitRaceType;
        unitMovementType = other.unitMovementType;
        // Fills the blocks already held instead of taking the other record's references.
        // CalculateStat on the source therefore leaves this copy at the numbers it was cloned
        // with.
        StatCopy.Into(stats, other.stats);
        StatCopy.Into(effects, other.effects);
    }

    /// <summary>
    /// Read from the stats on every call, so it follows a recalculated level.
    /// </summary>
    public float CoolDown => stats.GetValue(StatValueType.SkillCoolDown);
}
