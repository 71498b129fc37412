namespace BattleKit.Backend.Services.Identity;

/// <summary>
/// Who makes a service request: a player of the game backend (Uid = the backend user id, from the session
/// token) or an anonymous installation that has not logged in yet (Uid starts with "anon-").
/// </summary>
public sealed record Caller(string Uid, bool IsAnonymous)
{
    public bool IsPlayer => !IsAnonymous;
}
