using BattleKit.Platform.Services.Http;

namespace BattleKit.Platform.Services.Auth;

/// <summary>The identity the services see: the logged-in player's id, or an anonymous id before the login.</summary>
public sealed record ServiceUser(string UserId, bool IsAnonymous);

/// <summary>Anonymous sign-in: before the game login the services know this installation by an anonymous id.</summary>
public sealed class ServiceAuth
{
    private readonly ServiceHttp _http;

    internal ServiceAuth(ServiceHttp http)
    {
        _http = http;
    }

    public ServiceUser? CurrentUser { get; private set; }

    /// <summary>Signs in: as the logged-in player when the game has a session, else anonymously. Completes on a worker thread.</summary>
    public async Task<ServiceUser> SignInAnonymouslyAsync()
    {
        var session = _http.Options.SessionToken();
        ServiceUser user;
        if (string.IsNullOrEmpty(session))
        {
            // The anonymous identity is the one every call of this client goes out with.
            _ = await _http.CurrentTokenAsync().ConfigureAwait(false);
            user = new ServiceUser(_http.AnonymousUid ?? "", true);
        }
        else
        {
            var answer = await _http.SendAsync(HttpMethod.Post, "services/auth/anonymous", (string?)null).ConfigureAwait(false);
            user = new ServiceUser(answer?["uid"]?.GetValue<string>() ?? "", answer?["anonymous"]?.GetValue<bool>() ?? false);
        }
        CurrentUser = user;
        return user;
    }
}
