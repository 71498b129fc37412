namespace BattleKit;

// Modes that the openers pass to screens of the social and collection subsystems, with their saved values.

/// <summary>The mail composer's mode.</summary>
public enum MailEditType
{
    ClanMail = 0,
    PlayerMail = 1,
}

/// <summary>The clan form's mode.</summary>
public enum ClanEditType
{
    CreatePanel = 0,
    EditPanel = 1,
}

/// <summary>The clan-war decks popup: edit the three decks, or choose one to attack with.</summary>
public enum ClanWarCardDeckType
{
    Edit = 0,
    Choose = 1,
}

/// <summary>The clan-war history popup's page.</summary>
public enum ClanWarPanelType
{
    Schedule = 0,
}

/// <summary>The card and item picker's mode.</summary>
public enum RequestCardType
{
    Request = 0,
    Trade = 1,
    Traded = 2,
    ClanRequest = 3,
    ClanWarSelect = 4,
    Select = 5,
}

/// <summary>Player leaderboards; the board name is the member's name, followed by an id where one applies.</summary>
public enum LeaderBoardType
{
    Endless = 0,
    Event = 1,
    Saga = 2,
    Trophy = 3,
    Dragon = 4,
}

/// <summary>Clan leaderboards.</summary>
public enum ClanLeaderBoardType
{
    ClanWar = 0,
}

/// <summary>What a wildcard's use button does.</summary>
public enum ActionType
{
    None = 0,
    FillCard = 1,
    BlankCard = 2,
    FillItem = 3,
    BlankItem = 4,
}
