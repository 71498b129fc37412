/*
 * Classifies cards, units, skills and their targets. Each member has an explicit number, so
 * inserting or moving one does not renumber the rest. Equal names do not mean equal numbers across
 * types, so convert by name, not by cast.
 */
namespace BattleKit;

/// <summary>
/// The number is a sort key: the clan-war picker lists lower values first. CardRequireIndex gives
/// Rare, Epic and Legend a start level; Common and Immortal fall to 0.
/// </summary>
public enum RareType
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legend = 3,
    Immortal = 4,
}

public enum CardType
{
    Unit = 0,
    MainBuilding = 1,
    SecondaryBuilding = 2,
}

public enum CardRaceType
{
    Human = 0,
    Elf = 1,
    Dwarf = 2,
    Valkyrie = 3,
    Orc = 4,
    Undead = 5,
    Demon = 6,
    Troll = 7,
    Taurent = 8,
    Ogre = 9,
    Goblin = 10,
    Dragon = 11,
    Other = 12,
    Pandon = 13,
    Naga = 14,
}

public enum PriceType
{
    Money = 0,
    Coin = 1,
    Diamond = 2,
}

public enum ItemState
{
    OnShop = 0,
    Have = 1,
    Equiped = 2,
    Locked = 3,
    New = 4,
}

/// <summary>
/// None is 2 here, so a default value means Alliance; in SpawnUnitType the default is None.
/// </summary>
public enum UnitRaceType
{
    Alliance = 0,
    Orc = 1,
    None = 2,
}

public enum UnitMovementType
{
    All = 0,
    Melee = 1,
    Ranger = 2,
    Magic = 3,
    Fly = 4,
    Bulding = 5,
    MainBuilding = 6,
    Spell = 7,
}

public enum EffectType
{
    Idle = 0,
    Poison = 1,
    Freeze = 2,
    Burn = 3,
    Buff = 4,
    Blind = 5,
    Cursed = 6,
    Black = 7,
    Heal = 8,
    Stun = 9,
    Shock = 10,
}

public enum SkillActiveType
{
    Passive = 0,
    Active = 1,
    Auto = 2,
}

public enum SkillDamageType
{
    Single = 0,
    AOE = 1,
    Zone = 2,
}

public enum SkillTargetType
{
    Air = 0,
    Ground = 1,
    All = 2,
}

public enum SkillAttackType
{
    Melee = 0,
    Ranger = 1,
}

public enum UnitAllianceType
{
    Self = 0,
    All = 1,
    Alliance = 2,
    Enemy = 3,
}

public enum SpawnUnitType
{
    None = 0,
    Enemy = 1,
    Alliance = 2,
}
