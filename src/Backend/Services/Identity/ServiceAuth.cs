using System.Security.Cryptography;
using System.Text;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Identity;

/// <summary>
/// Identifies service callers from "Authorization: Bearer &lt;token&gt;": a game session token names its player;
/// otherwise the token may be one this class issued at an anonymous sign-in. Only hashes of anonymous tokens are
/// stored, so the database never holds a usable credential.
/// </summary>
public sealed class ServiceAuth(BackendStore store, ISessionUsers sessions, Time.BackendClock clock)
{
    public const string Module = "services.auth";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_anonymous (
            token_hash TEXT PRIMARY KEY,
            uid TEXT NOT NULL,
            created_utc TEXT NOT NULL
        ) WITHOUT ROWID;
        """,
    ];

    public async ValueTask<Caller?> IdentifyAsync(HttpRequest request)
    {
        var token = BearerToken(request);
        return token is null ? null : await IdentifyAsync(token).ConfigureAwait(false);
    }

    public async ValueTask<Caller?> IdentifyAsync(string token)
    {
        if (token.Length is 0 or > 512)
        {
            return null;
        }
        var user = await sessions.FindUserAsync(token).ConfigureAwait(false);
        if (user is not null)
        {
            return new Caller(user, false);
        }
        var hash = Hash(token);
        var uid = await store.ReadAsync(c =>
            c.Scalar<string>("SELECT uid FROM services_anonymous WHERE token_hash = $h", null, ("$h", hash)))
            .ConfigureAwait(false);
        return uid is null ? null : new Caller(uid, true);
    }

    /// <summary>
    /// The anonymous sign-in: with a live game session the caller is that player and keeps using the session
    /// token; without one a new anonymous id and token are made.
    /// </summary>
    public async Task<(string Uid, string Token, bool Anonymous)> SignInAnonymouslyAsync(HttpRequest request)
    {
        var existing = BearerToken(request);
        if (existing is not null && await IdentifyAsync(existing).ConfigureAwait(false) is { } caller)
        {
            return (caller.Uid, existing, caller.IsAnonymous);
        }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        var uid = "anon-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant();
        await store.WriteAsync((c, tx) => c.Execute(
            "INSERT INTO services_anonymous(token_hash, uid, created_utc) VALUES($h, $u, $t)", tx,
            ("$h", Hash(token)), ("$u", uid), ("$t", Time.BackendClock.Format(clock.UtcNow)))).ConfigureAwait(false);
        return (uid, token, true);
    }

    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header.Length > scheme.Length)
        {
            return header[scheme.Length..].Trim();
        }
        return null;
    }

    private static string Hash(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
