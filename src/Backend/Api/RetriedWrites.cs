using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Api;

/// <summary>
/// A write is applied once per envelope: the game sends an envelope again, same GUID, when its answer was lost
/// (a time-out, an instance gone), and that copy gets the first answer and changes nothing. The first copy claims
/// (session, GUID) with one conditional statement before it runs, so copies racing on any instance wait for its
/// answer instead of running beside it; answers are kept for <see cref="Hosting.BackendSettings.RetriedWriteMinutes"/>.
/// </summary>
public sealed class RetriedWrites(BackendStore store, BackendClock clock, Hosting.BackendSettings settings)
{
    public const string Module = "retried_writes";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE applied_writes (
            session_hash TEXT NOT NULL,
            guid TEXT NOT NULL,
            api_name TEXT NOT NULL,
            done INTEGER NOT NULL DEFAULT 0,
            status INTEGER NOT NULL DEFAULT 0,
            error TEXT NOT NULL DEFAULT '',
            data TEXT NOT NULL DEFAULT '',
            claimed_at TEXT NOT NULL,
            PRIMARY KEY (session_hash, guid)
        );
        CREATE INDEX applied_writes_claimed ON applied_writes(claimed_at);
        """,
    ];

    /// <summary>
    /// Reads change nothing, so a copy of one may simply run again; so may a login, whose copy opens one more
    /// session of the same device and answers with it (a login stays one write).
    /// </summary>
    public static bool IsWrite(string apiName) =>
        apiName != "Login" && !apiName.StartsWith("Get", StringComparison.Ordinal) && !apiName.StartsWith("Search", StringComparison.Ordinal) &&
        !apiName.StartsWith("Check", StringComparison.Ordinal);

    public static bool IsUsableGuid(string guid) => guid.Length is > 0 and <= 64;

    // Each envelope's row alone, by conditional statements: copies of one envelope wait for one another only.
    private static string Key(string sessionKey, string guid) => "applied:" + sessionKey + ":" + guid;

    public static string SessionKey(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Runs <paramref name="write"/> for the first copy of (session, GUID); any later copy gets its answer.</summary>
    public async Task<ApiResult> RunOnceAsync(string sessionKey, string guid, string apiName, Func<Task<ApiResult>> write)
    {
        var watch = Stopwatch.StartNew();
        var wait = TimeSpan.FromSeconds(settings.RetriedWriteWaitSeconds);
        while (true)
        {
            var (claimed, answer) = await ClaimAsync(sessionKey, guid, apiName).ConfigureAwait(false);
            if (answer is not null)
            {
                return answer;
            }
            if (claimed)
            {
                return await RunClaimedAsync(sessionKey, guid, write).ConfigureAwait(false);
            }
            if (watch.Elapsed > wait)
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "The first copy of this request is still being handled; send it again shortly.");
            }
            await Task.Delay(50).ConfigureAwait(false);
        }
    }

    private async Task<ApiResult> RunClaimedAsync(string sessionKey, string guid, Func<Task<ApiResult>> write)
    {
        ApiResult result;
        try
        {
            result = await write().ConfigureAwait(false);
        }
        catch
        {
            // Nothing was answered: a copy may try again.
            await store.WriteAsync(Key(sessionKey, guid), (c, tx) => c.Execute("DELETE FROM applied_writes WHERE session_hash = $s AND guid = $g AND done = 0", tx,
                ("$s", sessionKey), ("$g", guid))).ConfigureAwait(false);
            throw;
        }
        var data = JsonSerializer.Serialize(result.Data, result.Data.GetType(), WireJson.Options);
        await store.WriteAsync(Key(sessionKey, guid), (c, tx) => c.Execute(
            "UPDATE applied_writes SET done = 1, status = $st, error = $e, data = $d WHERE session_hash = $s AND guid = $g", tx,
            ("$st", result.Status), ("$e", result.Error), ("$d", data), ("$s", sessionKey), ("$g", guid))).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// Claims the envelope (true), finds its kept answer, or finds it claimed by a copy still running (false, null).
    /// A claim left unanswered past <see cref="Hosting.BackendSettings.RetriedWriteStaleSeconds"/> (its instance
    /// stopped) is taken over.
    /// </summary>
    private Task<(bool Claimed, ApiResult? Answer)> ClaimAsync(string sessionKey, string guid, string apiName)
    {
        var now = clock.UtcNow;
        return store.WriteAsync(Key(sessionKey, guid), (c, tx) =>
        {
            if (Random.Shared.Next(256) == 0)
            {
                c.Execute("DELETE FROM applied_writes WHERE claimed_at < $old", tx,
                    ("$old", BackendClock.Format(now - TimeSpan.FromMinutes(settings.RetriedWriteMinutes))));
            }
            if (c.Execute("INSERT INTO applied_writes(session_hash, guid, api_name, claimed_at) VALUES($s, $g, $a, $now) " +
                    "ON CONFLICT(session_hash, guid) DO NOTHING", tx, ("$s", sessionKey), ("$g", guid), ("$a", apiName), ("$now", BackendClock.Format(now))) == 1)
            {
                return (true, (ApiResult?)null);
            }
            var row = c.Query("SELECT api_name, done, status, error, data, claimed_at FROM applied_writes WHERE session_hash = $s AND guid = $g", tx,
                r => (Api: r.GetString(0), Done: r.GetInt32(1) == 1, Status: r.GetInt32(2), Error: r.GetString(3), Data: r.GetString(4), At: r.GetString(5)),
                ("$s", sessionKey), ("$g", guid)).Single();
            if (row.Api != apiName)
            {
                return (false, ApiResult.Fail(ApiStatus.ErrorGeneric, "This GUID was sent with another operation."));
            }
            if (row.Done)
            {
                using var doc = JsonDocument.Parse(row.Data);
                return (false, new ApiResult(row.Status, doc.RootElement.Clone(), row.Error));
            }
            var stale = BackendClock.Format(now - TimeSpan.FromSeconds(settings.RetriedWriteStaleSeconds));
            var takenOver = string.CompareOrdinal(row.At, stale) < 0 && c.Execute(
                "UPDATE applied_writes SET claimed_at = $now WHERE session_hash = $s AND guid = $g AND done = 0 AND claimed_at = $at", tx,
                ("$now", BackendClock.Format(now)), ("$s", sessionKey), ("$g", guid), ("$at", row.At)) == 1;
            return (takenOver, (ApiResult?)null);
        });
    }
}
