using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.SignIn;

/// <summary>
/// The sign-in stand-in for the Facebook-, Google- and Apple-like providers. The player names an account in the
/// game's "sign in as" dialog; the stand-in answers with a signed, expiring token for that account (made with
/// <see cref="SignInTokens"/>, which the backend checks at login) and a refresh credential for silent sign-in
/// later. Subjects are stable per provider and account name; Facebook subjects are 15-digit numbers, as the
/// client expects a numeric Facebook id. Only callers on this machine get tokens unless a setting allows more.
/// An account is protected by the password chosen at its first sign-in, kept only as a slow salted hash; wrong
/// guesses are refused for a back-off time that doubles with each failure (refused at once, never held open).
/// </summary>
public sealed class SignInStandIn(BackendStore store, SignInTokens tokens, BackendSettings backend, ServicesSettings settings, BackendClock clock,
    SessionService sessions)
{
    public const string Module = "services.signin";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_signin_refresh (
            hash TEXT PRIMARY KEY,
            provider TEXT NOT NULL,
            account TEXT NOT NULL,
            created_utc TEXT NOT NULL
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE services_signin_accounts (
            provider TEXT NOT NULL,
            account TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            failures INTEGER NOT NULL DEFAULT 0,
            blocked_until TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (provider, account)
        ) WITHOUT ROWID;
        """,
    ];

    public const int MinPasswordLength = 4;
    public const int MaxPasswordLength = 128;

    public static readonly string[] Providers = [SignInTokens.Facebook, SignInTokens.Google, SignInTokens.Apple];

    public sealed record Issued(string Token, string Subject, string Email, DateTime ExpiresUtc, string Refresh);

    public static bool IsValidAccount(string account) =>
        account.Length is >= 1 and <= 40 && account.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-');

    public async Task<Issued> SignInAsync(string provider, string account, string password, string? address = null)
    {
        Check(provider, account);
        await CheckPasswordAsync(provider, account, password, address).ConfigureAwait(false);
        var refresh = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        await store.WriteAsync((c, tx) => c.Execute(
            "INSERT INTO services_signin_refresh(hash, provider, account, created_utc) VALUES($h, $p, $a, $t)", tx,
            ("$h", Hash(refresh)), ("$p", provider), ("$a", account), ("$t", BackendClock.Format(clock.UtcNow)))).ConfigureAwait(false);
        return Issue(provider, account, refresh);
    }

    /// <summary>A fresh token for an account signed in before on this installation, without asking the player.</summary>
    public async Task<Issued?> RefreshAsync(string provider, string refresh)
    {
        var account = await store.ReadAsync(c => c.Scalar<string>(
            "SELECT account FROM services_signin_refresh WHERE hash = $h AND provider = $p", null,
            ("$h", Hash(refresh)), ("$p", provider))).ConfigureAwait(false);
        return account is null ? null : Issue(provider, account, refresh);
    }

    /// <summary>
    /// Sets the password at an account's first sign-in, otherwise checks it. The hash is made outside the write
    /// queue (it is slow on purpose); the row is claimed by compare-and-set, so two first sign-ins cannot both win.
    /// </summary>
    private async Task CheckPasswordAsync(string provider, string account, string password, string? address)
    {
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
        {
            throw new DbException(DbError.InvalidQuery, $"A password has {MinPasswordLength} to {MaxPasswordLength} characters.");
        }
        var key = account.ToLowerInvariant();
        var row = await ReadAccountAsync(provider, key).ConfigureAwait(false);
        if (row is null)
        {
            var hash = Operators.OperatorCredential.HashToken(password);
            await store.WriteAsync((c, tx) => c.Execute(
                "INSERT INTO services_signin_accounts(provider, account, password_hash) VALUES($p, $a, $h) ON CONFLICT DO NOTHING", tx,
                ("$p", provider), ("$a", key), ("$h", hash))).ConfigureAwait(false);
            row = await ReadAccountAsync(provider, key).ConfigureAwait(false);
            if (row is { } mine && mine.Hash == hash)
            {
                return;
            }
        }
        var stored = row!.Value.Hash;
        var now = clock.UtcNow;
        // Backed off per account and address: a guesser waits, the rightful player elsewhere does not.
        var guard = Operators.GuessGuard.Key("signin:" + provider + ":" + key, address);
        if (!await store.WriteAsync((c, tx) => Operators.GuessGuard.TryBegin(c, tx, guard, now)).ConfigureAwait(false))
        {
            throw new DbException(DbError.RateLimited, "Too many wrong passwords from here; try again shortly.");
        }
        var right = false;
        try
        {
            right = Operators.OperatorCredential.VerifyHash(stored, password);
        }
        finally
        {
            await store.WriteAsync((c, tx) => Operators.GuessGuard.End(c, tx, guard, right, now, Backoff)).ConfigureAwait(false);
        }
        if (!right)
        {
            throw new DbException(DbError.Unauthenticated, "Wrong password.");
        }
    }

    /// <summary>The refusal time after the n-th wrong guess in a row: 1 s, 2 s, 4 s ... up to an hour.</summary>
    public static TimeSpan Backoff(int failures) => TimeSpan.FromSeconds(Math.Min(3600, Math.Pow(2, Math.Clamp(failures - 1, 0, 12))));

    private Task<(string Hash, int Failures, DateTime BlockedUntil)?> ReadAccountAsync(string provider, string key) =>
        store.ReadAsync(c => c.Query(
            "SELECT password_hash, failures, blocked_until FROM services_signin_accounts WHERE provider = $p AND account = $a", null,
            r => ((string Hash, int Failures, DateTime BlockedUntil)?)(r.GetString(0), r.GetInt32(1),
                DateTime.TryParse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var b)
                    ? b : DateTime.MinValue),
            ("$p", provider), ("$a", key)).FirstOrDefault());

    /// <summary>
    /// Forgets the installation's refresh credential and ends every game session of the account bound to it, on
    /// every instance: after a sign-out no session of that account answers any more.
    /// </summary>
    public async Task SignOutAsync(string refresh)
    {
        var user = await store.WriteAsync((c, tx) =>
        {
            var signedIn = c.Query("SELECT provider, account FROM services_signin_refresh WHERE hash = $h", tx,
                r => (Provider: r.GetString(0), Account: r.GetString(1)), ("$h", Hash(refresh))).FirstOrDefault();
            c.Execute("DELETE FROM services_signin_refresh WHERE hash = $h", tx, ("$h", Hash(refresh)));
            if (signedIn.Provider is null)
            {
                return null;
            }
            var provider = signedIn.Provider switch
            {
                SignInTokens.Facebook => Users.LoginProvider.Facebook,
                SignInTokens.Google => Users.LoginProvider.Google,
                _ => Users.LoginProvider.Apple,
            };
            return c.Scalar<long?>("SELECT user_id FROM user_logins WHERE provider = $p AND subject = $s", tx,
                ("$p", provider), ("$s", Subject(signedIn.Provider, signedIn.Account)));
        }).ConfigureAwait(false);
        if (user is { } id)
        {
            await sessions.RevokeAllAsync(id.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }
    }

    private Issued Issue(string provider, string account, string refresh)
    {
        var subject = Subject(provider, account);
        var email = provider == SignInTokens.Facebook ? "" : EmailOf(account);
        var expires = clock.UtcNow.AddMinutes(settings.SignInTokenMinutes);
        var token = tokens.Issue(new SignInClaims(provider, subject, backend.SignInAudience, email, expires));
        return new Issued(token, subject, email, expires, refresh);
    }

    public static string Subject(string provider, string account)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\n" + account.ToLowerInvariant()));
        if (provider == SignInTokens.Facebook)
        {
            var n = BitConverter.ToUInt64(hash, 0) % 900_000_000_000_000UL + 100_000_000_000_000UL;
            return n.ToString(CultureInfo.InvariantCulture);
        }
        return provider[0] + "-" + Convert.ToHexString(hash, 0, 12).ToLowerInvariant();
    }

    private static string EmailOf(string account)
    {
        var local = new string([.. account.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_')]).Trim('.');
        return (local.Length == 0 ? "player" : local) + "@example.test";
    }

    private static void Check(string provider, string account)
    {
        if (!Providers.Contains(provider))
        {
            throw new DbException(DbError.InvalidQuery, "Unknown provider.");
        }
        if (!IsValidAccount(account))
        {
            throw new DbException(DbError.InvalidQuery, "An account name has 1 to 40 letters, digits, spaces, dots, dashes or underscores.");
        }
    }

    private static string Hash(string refresh) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(refresh)));

    public static void Map(WebApplication app)
    {
        app.MapPost("/services/signin/token", async (HttpContext http, SignInStandIn signIn, ServicesSettings settings) =>
            await Guarded(http, settings, async body =>
            {
                var issued = await signIn.SignInAsync(Text(body, "provider"), Text(body, "account"), Text(body, "password"),
                    http.Connection.RemoteIpAddress?.ToString()).ConfigureAwait(false);
                return Answer(issued);
            }).ConfigureAwait(false));

        app.MapPost("/services/signin/refresh", async (HttpContext http, SignInStandIn signIn, ServicesSettings settings) =>
            await Guarded(http, settings, async body =>
            {
                var issued = await signIn.RefreshAsync(Text(body, "provider"), Text(body, "refresh")).ConfigureAwait(false)
                    ?? throw new DbException(DbError.Unauthenticated, "Sign in again.");
                return Answer(issued);
            }).ConfigureAwait(false));

        app.MapPost("/services/signin/signout", async (HttpContext http, SignInStandIn signIn, ServicesSettings settings) =>
            await Guarded(http, settings, async body =>
            {
                await signIn.SignOutAsync(Text(body, "refresh")).ConfigureAwait(false);
                return JsonText("{\"ok\":true}");
            }).ConfigureAwait(false));
    }

    private static async Task<IResult> Guarded(HttpContext http, ServicesSettings settings, Func<JsonObject, Task<IResult>> work)
    {
        try
        {
            var remote = http.Connection.RemoteIpAddress;
            if (!settings.SignInAllowRemote && remote is not null && !IPAddress.IsLoopback(remote))
            {
                throw new DbException(DbError.PermissionDenied, "The sign-in stand-in serves this machine only.");
            }
            var body = JsonNode.Parse(await ReadBodyAsync(http.Request, 16 * 1024).ConfigureAwait(false)) as JsonObject
                ?? throw new DbException(DbError.InvalidJson, "Send a JSON object.");
            return await work(body).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            return Error(e.Error, e.Message);
        }
        catch (System.Text.Json.JsonException)
        {
            return Error(DbError.InvalidJson, "The body is not JSON.");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return Error(DbError.InvalidJson, "A member of the request has the wrong type.");
        }
    }

    private static string Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static IResult Answer(Issued issued) => JsonText(Json.Text(new JsonObject
    {
        ["token"] = issued.Token,
        ["subject"] = issued.Subject,
        ["email"] = issued.Email,
        ["expiresUtc"] = BackendClock.Format(issued.ExpiresUtc),
        ["refresh"] = issued.Refresh,
    }));
}
