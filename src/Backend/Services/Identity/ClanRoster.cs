using System.Collections.Concurrent;
using System.Data.Common;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Identity;

/// <summary>
/// The clan memberships the service rules check, kept in the backend's database. The clan operations record every
/// join, approval, role change and departure here through <see cref="SetAsync"/>; reads are served from memory.
/// </summary>
public sealed class ClanRoster : IClanRoster
{
    public const string Module = "services.clanroster";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_clan_roster (
            clan_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            status INTEGER NOT NULL,
            role TEXT NOT NULL,
            PRIMARY KEY (clan_id, user_id)
        ) WITHOUT ROWID;
        """,
    ];

    private readonly BackendStore _store;
    private readonly ConcurrentDictionary<(string, string), ClanStanding> _cache = new();
    private readonly Dictionary<(string, string), long> _published = [];
    private readonly Lock _publishGate = new();
    private long _writes;

    public ClanRoster(BackendStore store)
    {
        _store = store;
        // A membership another instance changed is read again from the store; after a lost connection, all are.
        store.Feed.Subscribe(FeedTopic, key => _ = key is null ? LoadAsync() : ReloadAsync(key));
    }

    private const string FeedTopic = "roster";

    private async Task ReloadAsync(string key)
    {
        if (key.Split('\t') is not [var clan, var user])
        {
            return;
        }
        var row = await _store.ReadAsync(c => c.Query(
            "SELECT status, role FROM services_clan_roster WHERE clan_id = $c AND user_id = $u", null,
            r => (r.GetInt32(0), r.GetString(1)), ("$c", clan), ("$u", user)).FirstOrDefault()).ConfigureAwait(false);
        if (row is var (status, role) && role is not null)
        {
            _cache[(clan, user)] = new ClanStanding(status, role);
            Changed?.Invoke(clan, user);
        }
    }

    /// <summary>Loads the stored memberships; runs once at start, before requests are served.</summary>
    public async Task LoadAsync()
    {
        var rows = await _store.ReadAsync(c => c.Query(
            "SELECT clan_id, user_id, status, role FROM services_clan_roster", null,
            r => (r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3)))).ConfigureAwait(false);
        foreach (var (clan, user, status, role) in rows)
        {
            _cache[(clan, user)] = new ClanStanding(status, role);
        }
    }

    public event Action<string, string>? Changed;

    public ClanStanding? Find(string clanId, string userId) =>
        _cache.TryGetValue((clanId, userId), out var s) ? s : null;

    public async Task SetAsync(string clanId, string userId, int status, string role)
    {
        var order = await _store.WriteAsync((c, tx) => Write(c, tx, clanId, userId, status, role)).ConfigureAwait(false);
        Publish(clanId, userId, status, role, order);
    }

    /// <summary>
    /// Stores a membership inside the caller's transaction and returns its place in the order of writes;
    /// <see cref="Publish"/> it with that place once the transaction committed.
    /// </summary>
    public long Write(DbConnection c, DbTransaction tx, string clanId, string userId, int status, string role)
    {
        c.Execute(
            "INSERT INTO services_clan_roster(clan_id, user_id, status, role) VALUES($c, $u, $s, $r) " +
            "ON CONFLICT(clan_id, user_id) DO UPDATE SET status = excluded.status, role = excluded.role", tx,
            ("$c", clanId), ("$u", userId), ("$s", status), ("$r", role));
        _store.Feed.Publish(c, tx, FeedTopic, clanId + "\t" + userId);
        // The store has one writer, so this order is the order the changes commit in.
        return Interlocked.Increment(ref _writes);
    }

    /// <summary>
    /// Makes a committed membership visible to the rules and re-checks live listeners. Publications may arrive out
    /// of order when two changes of one membership race; an older one never replaces a newer.
    /// </summary>
    public void Publish(string clanId, string userId, int status, string role, long order)
    {
        lock (_publishGate)
        {
            if (_published.TryGetValue((clanId, userId), out var last) && last > order)
            {
                return;
            }
            _published[(clanId, userId)] = order;
            _cache[(clanId, userId)] = new ClanStanding(status, role);
        }
        Changed?.Invoke(clanId, userId);
    }
}
