using System.Data.Common;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Quotas;

/// <summary>
/// Counts what a key has used in a window (a minute, a server day) inside the caller's write transaction, in one
/// conditional statement: the row either takes the amount and stays within the limit, or is left as it was. The
/// row lock of that statement orders every writer of the key, on one instance or many, so no interleaving of
/// parallel requests passes a limit; the caller's own rows roll back with the count when it fails later.
/// </summary>
public static class QuotaCounter
{
    public const string Module = "quota_counters";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE quota_counters (
            key TEXT PRIMARY KEY,
            count INTEGER NOT NULL,
            expires INTEGER NOT NULL
        );
        CREATE INDEX quota_counters_expires ON quota_counters(expires);
        """,
    ];

    /// <summary>
    /// Adds <paramref name="amount"/> to <paramref name="key"/> in the window that starts at
    /// <paramref name="windowStart"/> and lasts <paramref name="window"/>; false, with nothing counted, when that
    /// would pass <paramref name="limit"/>.
    /// </summary>
    public static bool TryAdd(DbConnection c, DbTransaction tx, string key, DateTime windowStart, TimeSpan window, long amount, long limit)
    {
        if (amount > limit)
        {
            return false;
        }
        if (amount <= 0)
        {
            return true;
        }
        var windowKey = key + "@" + (windowStart.Ticks / TimeSpan.TicksPerSecond).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var expires = (windowStart + window).Ticks / TimeSpan.TicksPerSecond;
        // Now and then the windows that have passed go; a key only ever touches its own row otherwise.
        if (Random.Shared.Next(64) == 0)
        {
            c.Execute("DELETE FROM quota_counters WHERE expires < $now", tx, ("$now", windowStart.Ticks / TimeSpan.TicksPerSecond - 2 * 86400));
        }
        var count = c.Scalar<long?>(
            "INSERT INTO quota_counters(key, count, expires) VALUES($k, $n, $e) ON CONFLICT(key) DO UPDATE SET " +
            "count = quota_counters.count + excluded.count WHERE quota_counters.count + excluded.count <= $limit RETURNING count",
            tx, ("$k", windowKey), ("$n", amount), ("$e", expires), ("$limit", limit));
        return count is not null;
    }

    /// <summary>
    /// Locks <paramref name="key"/>'s row until the transaction ends: writers that count rows of their own under
    /// the same key then run one after another, on any instance.
    /// </summary>
    public static void Lock(DbConnection c, DbTransaction tx, string key) =>
        c.Execute("INSERT INTO quota_counters(key, count, expires) VALUES($k, 0, $e) ON CONFLICT(key) DO UPDATE SET count = quota_counters.count",
            tx, ("$k", "lock:" + key), ("$e", long.MaxValue / 2));

    /// <summary>The server day of <paramref name="utc"/> as a window start.</summary>
    public static DateTime Day(DateTime utc) => utc.Date;

    /// <summary>The minute of <paramref name="utc"/> as a window start.</summary>
    public static DateTime Minute(DateTime utc) => new(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerMinute), DateTimeKind.Utc);
}
