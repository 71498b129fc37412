using System.Collections.Concurrent;
using System.Data.Common;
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
/// A login from another device ends the account's sessions on the other devices (their next call gets status 4,
/// as the client expects); sessions on the same device stay, so the merge flow keeps working. Looked-up sessions
/// are cached, bounded in number and age (settings), so a revocation elsewhere is seen within the age.
/// </summary>
public sealed class SessionService(BackendStore store, BackendClock clock, BackendSettings settings)
{
    private sealed record Cached(Session Session, long LoadedAt);

    private readonly ConcurrentDictionary<string, Cached> _cache = new(StringComparer.Ordinal);
    private int _evicting;

    public int CachedCount => _cache.Count;

    private const string FeedTopic = "session";

    /// <summary>
    /// Forgets the cached sessions of a player whose sessions another instance ended or shortened (all of them
    /// after a lost connection): they are read from the store again at their next use.
    /// </summary>
    public void FollowFeed()
    {
        store.Feed.Subscribe(FeedTopic, userId =>
        {
            foreach (var (key, cached) in _cache.ToArray())
            {
                if (userId is null || cached.Session.UserId == userId)
                {
                    _cache.TryRemove(key, out _);
                }
            }
        });
    }

    /// <summary>Opens a session for <paramref name="userId"/> and returns its token (shown once, never stored).</summary>
    public async Task<string> OpenAsync(string userId, string deviceId, int loginMethod)
    {
        var token = NewToken();
        var session = await store.WriteAsync((c, tx) => Open(c, tx, token, userId, deviceId, loginMethod)).ConfigureAwait(false);
        Opened(token, session);
        return token;
    }

    /// <summary>A fresh session token: 256 random bits.</summary>
    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();

    /// <summary>
    /// Stores the session of <paramref name="token"/> inside the caller's write transaction, ending the account's
    /// sessions on other devices; call <see cref="Opened"/> once it committed.
    /// </summary>
    public Session Open(DbConnection c, DbTransaction tx, string token, string userId, string deviceId, int loginMethod)
    {
        var now = clock.UtcNow;
        var expires = now.AddHours(settings.SessionLifetimeHours);
        var user = long.Parse(userId, CultureInfo.InvariantCulture);
        c.Execute("UPDATE sessions SET revoked = 1 WHERE user_id = $u AND device_id <> $d AND revoked = 0", tx,
            ("$u", user), ("$d", deviceId));
        c.Execute(
            "INSERT INTO sessions(token_hash, user_id, device_id, login_method, created_at, expires_at) " +
            "VALUES($h, $u, $d, $m, $c, $e)", tx,
            ("$h", Hash(token)), ("$u", user), ("$d", deviceId),
            ("$m", loginMethod), ("$c", BackendClock.Format(now)), ("$e", BackendClock.Format(expires)));
        store.Feed.Publish(c, tx, FeedTopic, userId);
        return new Session(userId, deviceId, loginMethod, expires);
    }

    /// <summary>After the transaction of <see cref="Open"/> committed: this instance forgets the ended sessions and keeps the new one.</summary>
    public void Opened(string token, Session session)
    {
        foreach (var (key, cached) in _cache.ToArray())
        {
            if (cached.Session.UserId == session.UserId && cached.Session.DeviceId != session.DeviceId)
            {
                _cache.TryRemove(key, out _);
            }
        }
        Remember(Hash(token), session);
    }

    private void Remember(string hash, Session session)
    {
        _cache[hash] = new Cached(session, clock.WallUtcNow.Ticks);
        // One caller trims at a time; the others leave it to that one, so it looks again after each trim: what
        // they added meanwhile is trimmed too, and the cache never stays above its size.
        while (_cache.Count > settings.SessionCacheSize && Interlocked.Exchange(ref _evicting, 1) == 0)
        {
            try
            {
                // A snapshot, never a live enumeration: logins go on while the oldest quarter is dropped.
                var oldest = _cache.ToArray().OrderBy(kv => kv.Value.LoadedAt).Take(Math.Max(1, _cache.Count - (settings.SessionCacheSize * 3 / 4)));
                foreach (var (key, _) in oldest)
                {
                    _cache.TryRemove(key, out _);
                }
            }
            finally
            {
                // A full fence: the count read next must see every entry added before another caller left.
                Interlocked.Exchange(ref _evicting, 0);
            }
        }
    }

    /// <summary>The session of <paramref name="token"/>, or null when it is unknown, expired or revoked.</summary>
    public async Task<Session?> FindAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return null;
        }
        var hash = Hash(token);
        var maxAge = TimeSpan.FromSeconds(settings.SessionCacheSeconds).Ticks;
        Session? session = null;
        if (_cache.TryGetValue(hash, out var cached) && clock.WallUtcNow.Ticks - cached.LoadedAt <= maxAge)
        {
            session = cached.Session;
        }
        else
        {
            _cache.TryRemove(hash, out _);
            session = await store.ReadAsync(c => c.Query(
                "SELECT user_id, device_id, login_method, expires_at FROM sessions WHERE token_hash = $h AND revoked = 0",
                null,
                r => new Session(
                    r.GetInt64(0).ToString(CultureInfo.InvariantCulture), r.Text(1), r.GetInt32(2),
                    DateTime.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)),
                ("$h", hash)).FirstOrDefault()).ConfigureAwait(false);
            if (session is not null)
            {
                Remember(hash, session);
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
        await store.WriteAsync((c, tx) =>
        {
            c.Execute(
                "UPDATE sessions SET expires_at = MIN(expires_at, $at) WHERE user_id = $u", tx,
                ("$at", at), ("$u", long.Parse(userId, CultureInfo.InvariantCulture)));
            store.Feed.Publish(c, tx, FeedTopic, userId);
        }).ConfigureAwait(false);
        foreach (var (hash, c) in _cache.ToArray())
        {
            if (c.Session.UserId == userId && c.Session.ExpiresUtc > atUtc)
            {
                _cache[hash] = c with { Session = c.Session with { ExpiresUtc = atUtc } };
            }
        }
    }

    /// <summary>Ends every session of a user at once.</summary>
    public async Task RevokeAllAsync(string userId)
    {
        await store.WriteAsync((c, tx) =>
        {
            c.Execute(
                "UPDATE sessions SET revoked = 1 WHERE user_id = $u", tx,
                ("$u", long.Parse(userId, CultureInfo.InvariantCulture)));
            store.Feed.Publish(c, tx, FeedTopic, userId);
        }).ConfigureAwait(false);
        foreach (var (hash, c) in _cache.ToArray())
        {
            if (c.Session.UserId == userId)
            {
                _cache.TryRemove(hash, out _);
            }
        }
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
