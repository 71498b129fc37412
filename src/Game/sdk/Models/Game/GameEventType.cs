namespace BattleKit;

/// <summary>Whose event object a score goes to: everyone's, a clan's or a team's. The SDK's requests carry it.</summary>
public enum GameEventType
{
    All = 0,
    Clan = 1,
    Team = 2,
}
