namespace BattleKit;

/// <summary>Clan roles; their names are the texts sent when joining and put into a blank role.</summary>
public enum MemberRole
{
    Leader = 0,
    Coleader = 1,
    Participant = 2,
}
