namespace BattleKit;

/// <summary>How the card and skill popups write stats and gains.</summary>
public static class StatText
{
    /// <summary>The next level's gain, cut to a whole number; nothing at the top level.</summary>
    public static string Gain(float current, float next, int level) =>
        level < GameManager.MaxCardLevel ? CollectionLook.Signed(MathF.Truncate(next - current)) : "";

    /// <summary>A skill's gain as it is, nothing at the top level.</summary>
    public static string SkillGain(float current, float next, int level) =>
        level < GameManager.MaxCardLevel ? CollectionLook.Signed(next - current) : "";

    /// <summary>
    /// A spell's total damage: the larger of its unit's health and the skill's damage, or for a unit that
    /// destroys itself, the damage per cooldown over its life (health / dps). Null when 10 or less: no box.
    /// </summary>
    public static float? SpellDamage(Unit unit, BattleStat unitStats, BattleStat skill)
    {
        var health = unitStats.GetValue(StatValueType.Health);
        var damage = skill.GetValue(StatValueType.Damage);
        float total;
        if (unit.isAutoDestroy)
        {
            var cooldown = skill.GetValue(StatValueType.SkillCoolDown);
            total = cooldown == 0 || unit.dps == 0 ? 0 : damage / cooldown * (health / unit.dps);
        }
        else
        {
            total = Math.Max(health, damage);
        }
        return total > 10 ? total : null;
    }

    /// <summary>An effect's value: signed, per second or as a percentage; a cooldown above 900 reads "-".</summary>
    public static string Effect(Stat stat)
    {
        var v = stat.value;
        if (stat.statValueModifier == StatValueModifier.Multipler)
        {
            return v == 0 ? "0" : CollectionLook.Signed((v - 1) * 100) + "%";
        }
        var text = v > 900 && stat.statValueType == StatValueType.SkillCoolDown ? "-" : CollectionLook.Signed(v);
        return stat.statValueModifier == StatValueModifier.PerSecond ? text + "/s" : text;
    }

    public static string EffectGain(Stat current, Stat next, int level)
    {
        var text = SkillGain(current.value, next.value, level);
        return current.statValueModifier == StatValueModifier.PerSecond ? text + "/s" : text;
    }

    /// <summary>A copy of the block with its increment applied level times.</summary>
    public static BattleStat AtLevel(BattleStat stats, BattleStat increment, int level)
    {
        var copy = new BattleStat();
        copy.Clone(stats);
        copy.AddLevel(level, increment);
        return copy;
    }

    /// <summary>The help dialog of an effect; Idle and Buff have none.</summary>
    public static int? HintDialog(EffectType type) => type switch
    {
        EffectType.Poison => 254,
        EffectType.Freeze => 259,
        EffectType.Burn => 253,
        EffectType.Blind => 252,
        EffectType.Cursed => 255,
        EffectType.Black => 260,
        EffectType.Heal => 256,
        EffectType.Stun => 257,
        EffectType.Shock => 258,
        _ => null,
    };

    /// <summary>Gives an icon its help bubble.</summary>
    public static void SetHint(BattleKit.Platform.GameObject target, EffectType type)
    {
        var hint = target.GetComponent<HintUI>() ?? target.AddComponent<HintUI>();
        if (HintDialog(type) is { } id)
        {
            hint.dialogId = id;
        }
    }
}
