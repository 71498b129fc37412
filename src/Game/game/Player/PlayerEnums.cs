namespace BattleKit;

public enum ChestState
{
    OnShop = 0,
    Locked = 1,
    Opening = 2,
    Open = 3,
    New = 4,
    Info = 5,
}

public enum RewardState
{
    None = 0,
    Ready = 1,
    Received = 2,
}

public enum QuestState
{
    None = 0,
    Ready = 1,
    Start = 2,
    Complete = 3,
    Rewarded = 4,
}

public enum QuestType
{
    CastleBoss = 0,
    Dragon = 1,
    BanditMana = 2,
    UpgradeCard = 3,
    OpenChest = 4,
    UpgradeItem = 5,
    EndlessLevel = 6,
    WinArena = 7,
}

public enum TutorialType
{
    Intro = 0,
    OpenChest = 1,
    UpgradeCard = 2,
    FreeChest = 3,
    Camp = 4,
    UpgradeItem = 5,
    Trophy = 6,
    NewMap = 7,
    NewHardMode = 8,
    Boss = 9,
    Event = 10,
    Endless = 11,
    Naga = 12,
    LevelUp = 13,
    Campaign04 = 14,
    Campaign11 = 15,
    Shop = 16,
    Trade = 17,
    Clan = 18,
    Dragon = 19,
    DailyQuest = 20,
}

public enum MailType
{
    ClanMail = 0,
    PlayerMail = 1,
    SystemMail = 2,
}

public enum MailState
{
    Read = 0,
    UnRead = 1,
}

/// <summary>The kind of the next ladder or clan-war battle.</summary>
public enum TrophyType
{
    Prepare_Attack = 0,
    Prepare_Revenge = 1,
    Prepare_Defence = 2,
}

/// <summary>The home-screen badges; each is a save-store flag "Notification" + the value's name.</summary>
public enum NotificationType
{
    Shop = 0,
    Card = 1,
    Item = 2,
    Achivement = 3,
    Inventory = 4,
    Event = 5,
    Trade = 6,
    Mail = 7,
    Clan = 8,
    Wiki = 9,
}

public enum CardFrameType
{
    Item = 0,
    Card = 1,
}

public enum MailContentType
{
    RequestJoinClan = 0,
    ClanMail = 1,
    ClanReward = 2,
    PlayerReward = 3,
    SystemMail = 4,
    SystemReward = 5,
}

/// <summary>The sort key of the card and item deck tabs (saved as its integer).</summary>
public enum CardFilter
{
    Rarity = 0,
    Rarity_Descending = 1,
    Mana = 2,
    Level = 3,
    Arena = 4,
}
