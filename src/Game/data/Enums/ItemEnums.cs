namespace BattleKit;

public enum ItemType
{
    /// <summary>Only the no-filter value of the item lists; no row has it.</summary>
    All = -1,
    Stone = 0,
    Key = 1,
    Piece = 2,
    Token = 3,
    FillCard = 4,
    BlankCard = 5,
    FillItem = 6,
    BlankItem = 7,
}

public enum ArenaType
{
    Campaign = 0,
    Camp = 1,
    Boss = 2,
    League = 3,
    Endless = 4,
    Trophy = 5,
    Event = 6,
    Saga = 7,
    ClanWar = 8,
    Dragon = 9,
    Test = 10,
}
