using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Matches;
using BattleKit.Backend.Operators;
using BattleKit.Backend.Users;

namespace BattleKit.Backend.Accounts;

/// <summary>
/// "Login": by device id (anonymous accounts) or by a social sign-in, whose token the backend verifies itself;
/// an account is bound to the provider's subject, never to a bare id or e-mail the client states.
/// </summary>
internal static class LoginOperations
{
    public static void Register(ApiOperations ops) => ops.Register("Login", LoginAsync, needsSession: false);

    private static async Task<ApiResult> LoginAsync(ApiCall call)
    {
        var methodText = call.Cipher.Decode(call.Text("AuthenticationMethod"));
        if (methodText is null || !WireJson.TryInt(methodText.Length == 0 ? "0" : methodText, out var method))
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "AuthenticationMethod is not readable.");
        }
        if (call.DeviceId.Length == 0)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "UUID (the device id) is required.");
        }

        var identity = method switch
        {
            LoginProvider.Device or 3 or 4 => new Identity(LoginProvider.Device, call.DeviceId, "", "", "", default),
            LoginProvider.Facebook => Social(call, LoginProvider.Facebook, SignInTokens.Facebook, call.Text("FacebookAccessToken"), call.Text("FacebookId")),
            LoginProvider.Google => Social(call, LoginProvider.Google, SignInTokens.Google, call.Text("EmailToken"), call.Text("Email")),
            LoginProvider.Apple => Social(call, LoginProvider.Apple, SignInTokens.Apple, call.Text("EmailToken"), call.Text("Email")),
            _ => null,
        };
        if (identity is null)
        {
            return ApiResult.Fail(ApiStatus.WrongCredential, "The sign-in could not be verified.");
        }

        var accounts = call.Services.GetRequiredService<AccountStore>();
        var sessions = call.Services.GetRequiredService<SessionService>();
        var store = call.Services.GetRequiredService<BattleKit.Backend.Storage.BackendStore>();
        var season = new Season(await call.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync().ConfigureAwait(false));
        var now = call.Clock.UtcNow;
        var token = SessionService.NewToken();
        // The sign-in token's claim, the account, its session and its place on the season board in one write.
        // Two logins of one sign-in wait for each other (the first makes the account), other players' go beside.
        var opened = await store.WriteAsync("login:" + identity.Provider.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + identity.Subject, (c, tx) =>
        {
            if (identity.Token.Length > 0 && !SignInTokenUses.Claim(c, tx, call, identity.Token, identity.ExpiresUtc))
            {
                return ((User, Session)?)null;
            }
            var (account, _) = accounts.Login(c, tx,
                identity.Provider, identity.Subject, call.DeviceId, call.AppVersion, identity.Email, identity.FacebookId);
            var session = sessions.Open(c, tx, token, account.id, call.DeviceId, identity.Provider);
            // Whoever plays this season stands on its ladder board from the first sign-in, at 0 trophies: otherwise a
            // player who has not fought a ladder battle yet is on no board, and new players never see, or find, each other.
            LeaderboardStore.Join(c, tx, long.Parse(account.id, System.Globalization.CultureInfo.InvariantCulture), season.Board, now);
            return (account, session);
        }).ConfigureAwait(false);
        if (opened is not var (user, session))
        {
            return ApiResult.Fail(ApiStatus.WrongCredential, "The sign-in could not be verified.");
        }
        sessions.Opened(token, session);
        var messages = await call.Services.GetRequiredService<MailStore>().ListAsync(user.id, onlyNew: true, call.Settings.ApplicationKey).ConfigureAwait(false);
        var userId = long.Parse(user.id, System.Globalization.CultureInfo.InvariantCulture);
        var stats = await store
            .ReadAsync(c => BattleKit.Backend.Counters.CounterOperations.ReadUserStats(c, null, userId)).ConfigureAwait(false);
        user.password = "";
        user.email_token = "";
        return ApiResult.Ok(new LoginResponse { User = user, UserMessages = messages, UserStats = stats, Token = token });
    }

    /// <param name="Token">The sign-in token that vouched for it ("" for a device or an operator's login).</param>
    private sealed record Identity(int Provider, string Subject, string Email, string FacebookId, string Token, DateTime ExpiresUtc);

    private static Identity? Social(ApiCall call, int provider, string providerName, string token, string statedId)
    {
        var tokens = call.Services.GetRequiredService<SignInTokens>();
        if (tokens.TryVerify(token, providerName, call.Settings.SignInAudience, call.Clock.UtcNow, out var claims))
        {
            // A Facebook login also names the id; it must be the token's own.
            if (provider == LoginProvider.Facebook && statedId.Length > 0 && statedId != claims!.Subject)
            {
                return null;
            }
            return new Identity(provider, claims!.Subject, claims.Email,
                provider == LoginProvider.Facebook ? claims.Subject : "", token, claims.ExpiresUtc);
        }
        // Operator tools log in test accounts by bare id, but only with the operator credential.
        if (statedId.Length > 0 && call.Services.GetRequiredService<OperatorCredential>().VerifyField(call.Text("OperatorToken"), call.Cipher, call.Address))
        {
            return new Identity(provider, statedId, provider == LoginProvider.Facebook ? "" : statedId,
                provider == LoginProvider.Facebook ? statedId : "", "", default);
        }
        return null;
    }
}
