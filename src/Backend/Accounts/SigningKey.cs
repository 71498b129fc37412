using System.Security.Cryptography;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Accounts;

/// <summary>
/// The sign-in signing key: the configured one, or a random key made at the first start and kept in the database.
/// It is written by compare-and-set (insert when absent, then read back), so several instances started on one
/// data directory at once all end up with the key the first of them wrote.
/// </summary>
public static class SigningKey
{
    public const string StoreName = "signin_signing_key";

    public static string LoadOrCreate(BackendStore store, string configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return configured;
        }
        var candidate = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return store.WriteNow((c, tx) =>
        {
            c.Execute("INSERT INTO settings_store(name, value) VALUES($n, $v) ON CONFLICT(name) DO NOTHING", tx,
                ("$n", StoreName), ("$v", candidate));
            return c.Scalar<string>("SELECT value FROM settings_store WHERE name = $n", tx, ("$n", StoreName))!;
        });
    }
}
