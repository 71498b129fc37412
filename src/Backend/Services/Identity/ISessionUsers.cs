namespace BattleKit.Backend.Services.Identity;

/// <summary>What the services ask of the game backend's sessions: the user behind a live session token.</summary>
public interface ISessionUsers
{
    /// <summary>The user id of a valid session token, or null when the token is unknown or expired.</summary>
    ValueTask<string?> FindUserAsync(string sessionToken);
}
