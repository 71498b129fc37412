namespace BattleKit;

/// <summary>An effect in force on a unit: at most one per skill id, for the skill's effect duration.</summary>
public class UnitEffect
{
    public int skillId;
    public float time;
    public EffectType effectType;
    public bool isPauseAnimation;
    public float duration;
    public BattleStat stats = new();

    public UnitEffect()
    {
    }

    public UnitEffect(UnitSkill skill) => Set(skill);

    /// <summary>Takes the skill's effect, as the constructor does (pooled effects are refilled this way).</summary>
    public void Set(UnitSkill skill)
    {
        skillId = skill.skillId;
        time = 0;
        effectType = skill.effectType;
        isPauseAnimation = skill.isPauseAnimation;
        duration = skill.stats.GetValue(StatValueType.EffectDurations);
        StatCopy.Into(stats, skill.effects);
    }
}
