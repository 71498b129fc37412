/*
 * Names the kinds of achievement, reward, battle and event rule, with explicit numbers that do not
 * depend on member order.
 */
namespace BattleKit;

public enum AchivementType
{
    CardNumber = 0,
    ItemNumber = 1,
    Win_Time = 2,
    Boss_Time = 3,
    WinNumber = 4,
    Arena = 5,
    Level = 6,
    Endless = 7,
    DailyQuest = 8,
    Saga = 9,
    Trophy = 10,
    Royalty15 = 11,
    Royalty30 = 12,
    Royalty45 = 13,
}

public enum HardType
{
    Easy = 0,
    Hard = 1,
    Heroic = 2,
    Legend = 3,
}

/// <summary>
/// Coin and Diamond are 5 and 6 here but 1 and 2 in PriceType, so a cast between them gives the
/// wrong kind.
/// </summary>
public enum RewardType
{
    Card = 0,
    Item = 1,
    Chest = 2,
    Avatar = 3,
    Emotion = 4,
    Coin = 5,
    Diamond = 6,
    Title = 7,
}

public enum BattleType
{
    PVE = 0,
    PVP = 1,
    COOP = 2,
}

public enum EventScoreType
{
    Level = 0,
    Damage = 1,
}

public enum SpawnAreaType
{
    Half = 0,
    Full = 1,
}

public enum EnermySpawnType
{
    Instant = 0,
    Mana = 1,
}

public enum GameEventResetType
{
    Non = 0,
    Daily = 1,
    Weekly = 2,
    Monthly = 3,
}

/// <summary>
/// DataHolder.EmoticonsByPackageName compares this value with each emoticon row to collect a pack.
/// </summary>
public enum EmoticonPackageName
{
    King = 0,
    Orc = 1,
    Swordman = 2,
    WindWizard = 3,
    Devil = 4,
    Dwarf = 5,
    Skeleton = 6,
    TreantSmall = 7,
}
