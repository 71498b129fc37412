using BattleKit.Backend.Accounts;

namespace BattleKit.Backend.Services.Identity;

/// <summary>The game backend's sessions, as the services see them.</summary>
public sealed class SessionUsers(SessionService sessions) : ISessionUsers
{
    public async ValueTask<string?> FindUserAsync(string sessionToken) =>
        await sessions.FindUserIdAsync(sessionToken).ConfigureAwait(false);
}
