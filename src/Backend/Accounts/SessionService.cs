using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Accounts;

/// <summary>An open session: who is acting, from which device.</summary>
public sealed record Session(string UserId, string DeviceId, int LoginMethod, DateTime ExpiresUtc);

/// <summary>
/// Session tokens: random 256-bit values handed out by "Login". Only their SHA-256 is stored, so the database
/// never holds a usable token. Every module takes the acting user from here, never from what a request claims.
/// </summary>
public sealed class SessionService(BackendStore store, BackendClock clock, BackendSettings settings)
{
    private readonly ConcurrentDictionary<string, Session?> _cache = new(StringComparer.Ordinal);

    /// <summary>Opens a session for <paramref name="userId"/> and returns its token (shown once, never stored).</summary>
    public async Task<string> OpenAsync(string userId, string deviceId, int loginMethod)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var hash = Hash(token);
        var now = clock.UtcNow;
        var expires = now.AddHours(settings.SessionLifetimeHours);
        await store.WriteAsync((c, tx) => c.Execute(
            "INSERT INTO sessions(token_hash, user_id, device_id, login_method, created_at, expires_at) " +
            "VALUES($h, $u, $d, $m, $c, $e)", tx,
            ("$h", hash), ("$u", long.Parse(userId, CultureInfo.InvariantCulture)), ("$d", deviceId),
            ("$m", loginMethod), ("$c", BackendClock.Format(now)), ("$e", BackendClock.Format(expires)))).ConfigureAwait(false);
        _cache[hash] = new Session(userId, deviceId, loginMethod, expires);
        return token;
    }

    /// <summary>The session of <paramref name="token"/>, or null when it is unknown, expired or revoked.</summary>
    public async Task<Session?> FindAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return null;
        }
        var hash = Hash(token);
        if (!_cache.TryGetValue(hash, out var session))
        {
            session = await store.ReadAsync(c => c.Query(
                "SELECT user_id, device_id, login_method, expires_at FROM sessions WHERE token_hash = $h AND revoked = 0",
                null,
                r => new Session(
                    r.GetInt64(0).ToString(CultureInfo.InvariantCulture), r.Text(1), r.GetInt32(2),
                    DateTime.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)),
                ("$h", hash)).FirstOrDefault()).ConfigureAwait(false);
            if (session is not null)
            {
                _cache[hash] = session;
            }
        }
        return session is not null && session.ExpiresUtc > clock.UtcNow ? session : null;
    }

    /// <summary>The acting user's id for <paramref name="token"/>, or null.</summary>
    public async Task<string?> FindUserIdAsync(string? token) => (await FindAsync(token).ConfigureAwait(false))?.UserId;

    /// <summary>
    /// The acting user of a plain HTTP request (the services' routes): the token comes from "Authorization:
    /// Bearer &lt;token&gt;" or, for event streams that cannot set headers, the query value "auth".
    /// </summary>
    public Task<string?> FindUserIdAsync(HttpRequest request) => FindUserIdAsync(TokenOf(request));

    public static string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return header["Bearer ".Length..].Trim();
        }
        var query = request.Query["auth"].ToString();
        return query.Length > 0 ? query : null;
    }

    /// <summary>
    /// Lets every session of a user run out by <paramref name="atUtc"/> (an account deleted or merged away): calls
    /// already sent with the old token, such as the merge's follow-up reads, still get their answers rather than
    /// an invalid-session status that would end the client's run.
    /// </summary>
    public async Task ExpireAllAsync(string userId, DateTime atUtc)
    {
        var at = BackendClock.Format(atUtc);
        await store.WriteAsync((c, tx) => c.Execute(
            "UPDATE sessions SET expires_at = MIN(expires_at, $at) WHERE user_id = $u", tx,
            ("$at", at), ("$u", long.Parse(userId, CultureInfo.InvariantCulture)))).ConfigureAwait(false);
        foreach (var (hash, s) in _cache)
        {
            if (s?.UserId == userId && s.ExpiresUtc > atUtc)
            {
                _cache[hash] = s with { ExpiresUtc = atUtc };
            }
        }
    }

    /// <summary>Ends every session of a user at once.</summary>
    public async Task RevokeAllAsync(string userId)
    {
        await store.WriteAsync((c, tx) => c.Execute(
            "UPDATE sessions SET revoked = 1 WHERE user_id = $u", tx,
            ("$u", long.Parse(userId, CultureInfo.InvariantCulture)))).ConfigureAwait(false);
        foreach (var (hash, s) in _cache)
        {
            if (s?.UserId == userId)
            {
                _cache.TryRemove(hash, out _);
            }
        }
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
