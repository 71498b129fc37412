/*
 * Names unit stats, game-wide stats and the ways a stat value can apply, each with a fixed number.
 */
namespace BattleKit;

public enum StatValueType
{
    Health = 0,
    Speed = 1,
    Armor = 2,
    Range = 3,
    SkillCoolDown = 4,
    CritChance = 5,
    Crit = 6,
    Damage = 7,
    AOERange = 8,
    EffectDurations = 9,
    Sight = 10,
}

public enum StatGameType
{
    Gold = 0,
    Mana = 1,
    MPS = 2,
}

public enum StatValueModifier
{
    Normal = 0,
    Multipler = 1,
    PerSecond = 2,
}
