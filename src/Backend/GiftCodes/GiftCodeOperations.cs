/*
 * Loads gift codes from a JSON file and lets each player redeem a code once, up to the code's
 * total number of uses. Seed writes the definitions to activation_codes; ValidateAsync reads them
 * and records each success in activation_uses. Uses are counted from those rows, not kept as a
 * counter on the code. Both methods trim and upper-case the code, and they must keep doing so
 * alike, because the lookup compares the stored text exactly.
 */
using System.Globalization;
using System.Text.Json;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.GiftCodes;

/// <summary>
/// Gift codes ("ValidateActivationCode"): 100 when this player used the code, 101 when it reached its uses,
/// 102 when unknown or expired. Codes come from the operator's file "giftcodes.json" (data directory or assets).
/// </summary>
internal static class GiftCodeOperations
{
    public const string Module = "giftcodes";

    /// <summary>
    /// An empty expires_at means the code has no expiry. The primary key of activation_uses backs
    /// the rule of one use per player and code: a second insert for the same pair fails.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE activation_codes (
            code TEXT PRIMARY KEY,
            max_uses INTEGER NOT NULL,
            license_items TEXT NOT NULL,
            expires_at TEXT NOT NULL DEFAULT ''
        );
        CREATE TABLE activation_uses (
            code TEXT NOT NULL,
            user_id INTEGER NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (code, user_id)
        );
        """,
    ];

    public static void Register(ApiOperations ops) => ops.Register("ValidateActivationCode", ValidateAsync);

    /// <summary>One code of the operator's file.</summary>
    public sealed class CodeFileEntry
    {
        public string code { get; set; } = "";
        public int maxUses { get; set; } = 1;
        public List<string> items { get; set; } = [];
        public string expires { get; set; } = "";
    }

    /// <summary>Loads codes from the operator's file into the table (new codes added, existing ones updated).</summary>
    public static void Seed(BackendStore store, string? file)
    {
        if (file is null || !File.Exists(file))
        {
            return;
        }
        List<CodeFileEntry>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<CodeFileEntry>>(File.ReadAllText(file));
        }
        catch (JsonException)
        {
            // Malformed JSON ends the seeding before any write, so the codes already in the table
            // stay as they were.
            return;
        }
        // The entries are written in a single store write. A file holding just the JSON value null
        // deserializes to null, and the loop then has nothing to do.
        store.WriteNow((c, tx) =>
        {
            foreach (var e in entries ?? [])
            {
                if (e.code.Length is 0 or > 64)
                {
                    continue;
                }
                // The upsert leaves activation_uses alone, so earlier uses still count against a
                // changed max_uses. Codes removed from the file stay in the table, since nothing
                // here deletes them. A negative maxUses is stored as 0, which makes the code used
                // up from the start (0 uses >= 0).
                c.Execute(
                    "INSERT INTO activation_codes(code, max_uses, license_items, expires_at) VALUES($c, $m, $i, $e) " +
                    "ON CONFLICT(code) DO UPDATE SET max_uses = excluded.max_uses, license_items = excluded.license_items, expires_at = excluded.expires_at",
                    tx, ("$c", e.code.Trim().ToUpperInvariant()), ("$m", Math.Max(0, e.maxUses)),
                    ("$i", JsonSerializer.Serialize(e.items)), ("$e", e.expires));
            }
            return true;
        });
    }

    private static async Task<ApiResult> ValidateAsync(ApiCall call)
    {
        // A null from the cipher becomes an empty code, which the length check below answers as
        // invalid.
        var code = call.Cipher.Decode(call.Text("ActivationCode"))?.Trim().ToUpperInvariant() ?? "";
        if (code.Length is 0 or > 64)
        {
            return ApiResult.Fail(ApiStatus.CodeInvalid, "The code is not valid.");
        }
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var now = call.Clock.UtcNow;
        var store = call.Services.GetRequiredService<BackendStore>();
        // The checks and the insert share one transaction, and each refusal returns before
        // anything is inserted.
        return await store.WriteAsync((c, tx) =>
        {
            var row = c.Query("SELECT max_uses, license_items, expires_at FROM activation_codes WHERE code = $c", tx,
                r => (Max: r.GetInt64(0), Items: r.GetString(1), Expires: r.GetString(2)), ("$c", code)).FirstOrDefault();
            // With no matching row, FirstOrDefault yields a default tuple whose Items is null. A
            // date without an offset is read as UTC and the limit is exclusive: "2030-01-01" is
            // refused from midnight UTC of that day onward.
            if (row.Items is null || (row.Expires.Length > 0 && DateTime.TryParse(row.Expires, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var expires) && expires <= now))
            {
                return ApiResult.Fail(ApiStatus.CodeInvalid, "The code is not valid.");
            }
            // The player's own use is checked before the total, so someone who took the last use
            // and tries again hears that they have used the code, not that it is used up.
            if (c.Scalar<long>("SELECT COUNT(*) FROM activation_uses WHERE code = $c AND user_id = $u", tx, ("$c", code), ("$u", me)) > 0)
            {
                return ApiResult.Fail(ApiStatus.UserHasUsedCode, "You have used this code.");
            }
            // With Max 3 and two uses recorded, 2 >= 3 is false and the third player is accepted;
            // the fourth finds 3 >= 3 and is refused.
            if (c.Scalar<long>("SELECT COUNT(*) FROM activation_uses WHERE code = $c", tx, ("$c", code)) >= row.Max)
            {
                return ApiResult.Fail(ApiStatus.CodeReachedMaxUses, "The code has been used up.");
            }
            c.Execute("INSERT INTO activation_uses(code, user_id, at) VALUES($c, $u, $at)", tx,
                ("$c", code), ("$u", me), ("$at", BackendClock.Format(now)));
            return ApiResult.Ok(new LicenseItemsResponse { LicenseItems = JsonSerializer.Deserialize<List<string>>(row.Items) ?? [] });
        }).ConfigureAwait(false);
    }
}
