using System.Data.Common;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Operators;

/// <summary>
/// The back-off of secret checks (the operator credential, a stand-in account's password), kept per key: what
/// is guessed and the address guessing it. Wrong guesses from one address make that address wait, doubling, and
/// never the rightful user at another. A key checks one guess at a time (taken by one conditional statement),
/// so parallel guesses cannot slip in before the back-off of the first is written, on any instance.
/// </summary>
public static class GuessGuard
{
    public const string Module = "guess_guards";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE guess_guards (
            key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL DEFAULT 0,
            blocked_until TEXT NOT NULL DEFAULT ''
        );
        """,
    ];

    /// <summary>How long a guess being checked holds its key (a slow hash takes well under this).</summary>
    private static readonly TimeSpan Checking = TimeSpan.FromSeconds(30);

    /// <summary>The key of a secret guessed from an address.</summary>
    public static string Key(string secret, string? address) => secret + "@" + (string.IsNullOrEmpty(address) ? "-" : address);

    /// <summary>Takes the key's turn to check a guess; false while it backs off or another guess of it is checked.</summary>
    public static bool TryBegin(DbConnection c, DbTransaction tx, string key, DateTime now)
    {
        c.Execute("INSERT INTO guess_guards(key) VALUES($k) ON CONFLICT(key) DO NOTHING", tx, ("$k", key));
        return c.Execute("UPDATE guess_guards SET blocked_until = $busy WHERE key = $k AND blocked_until <= $now", tx,
            ("$busy", BackendClock.Format(now + Checking)), ("$k", key), ("$now", BackendClock.Format(now))) == 1;
    }

    /// <summary>Ends the checked guess: a right one clears the key, a wrong one backs it off by <paramref name="backoff"/>.</summary>
    public static void End(DbConnection c, DbTransaction tx, string key, bool right, DateTime now, Func<int, TimeSpan> backoff)
    {
        if (right)
        {
            c.Execute("UPDATE guess_guards SET failures = 0, blocked_until = '' WHERE key = $k", tx, ("$k", key));
            return;
        }
        var failures = c.Scalar<long>("UPDATE guess_guards SET failures = failures + 1 WHERE key = $k RETURNING failures", tx, ("$k", key));
        c.Execute("UPDATE guess_guards SET blocked_until = $until WHERE key = $k", tx,
            ("$until", BackendClock.Format(now + backoff((int)Math.Min(failures, int.MaxValue)))), ("$k", key));
    }

    /// <summary>Wrong guesses in a row of a key.</summary>
    public static int Failures(DbConnection c, string key) =>
        (int)(c.Scalar<long?>("SELECT failures FROM guess_guards WHERE key = $k", null, ("$k", key)) ?? 0);
}
