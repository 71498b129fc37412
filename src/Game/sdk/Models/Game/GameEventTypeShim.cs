namespace BattleKit;

/// <summary>Kind of a game event's shared object (stand-in until the design-data layer provides it).</summary>
public enum GameEventType
{
    All = 0,
    Clan = 1,
    Team = 2,
}
