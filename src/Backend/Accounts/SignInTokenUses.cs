using System.Security.Cryptography;
using System.Text;
using BattleKit.Backend.Api;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Accounts;

/// <summary>
/// A sign-in token opens sessions for the one device that used it first: the same token from any other device is
/// refused for as long as it lives, on every instance. The first device may send it again (the game repeats a
/// login whose answer it never got).
/// </summary>
internal static class SignInTokenUses
{
    public const string Module = "accounts.signin_uses";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE signin_token_uses (
            token_hash TEXT PRIMARY KEY,
            device_id TEXT NOT NULL,
            expires_at TEXT NOT NULL
        );
        CREATE INDEX signin_token_uses_expires ON signin_token_uses(expires_at);
        """,
    ];

    /// <summary>True when the token is this device's to use: claimed now, or claimed by this device before.</summary>
    public static Task<bool> ClaimAsync(ApiCall call, string token, DateTime expiresUtc) =>
        call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) => Claim(c, tx, call, token, expiresUtc));

    /// <summary><see cref="ClaimAsync"/> inside the caller's write transaction.</summary>
    public static bool Claim(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, ApiCall call, string token, DateTime expiresUtc)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        var now = BackendClock.Format(call.Clock.UtcNow);
        if (Random.Shared.Next(32) == 0)
        {
            c.Execute("DELETE FROM signin_token_uses WHERE expires_at < $now", tx, ("$now", now));
        }
        // One conditional statement: of two devices racing with one token, one claims it.
        if (c.Execute("INSERT INTO signin_token_uses(token_hash, device_id, expires_at) VALUES($h, $d, $e) ON CONFLICT(token_hash) DO NOTHING", tx,
                ("$h", hash), ("$d", call.DeviceId), ("$e", BackendClock.Format(expiresUtc.AddMinutes(2)))) == 1)
        {
            return true;
        }
        return c.Scalar<string>("SELECT device_id FROM signin_token_uses WHERE token_hash = $h", tx, ("$h", hash)) == call.DeviceId;
    }
}
