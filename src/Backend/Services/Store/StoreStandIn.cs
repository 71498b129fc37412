using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Services.Store;

/// <summary>One purchase: pending until the client confirms it credited the player, then finished.</summary>
public sealed record StoreTransaction(string Id, string UserId, string ProductId, int ProductType, bool Finished, string Receipt);

/// <summary>
/// The app-store stand-in. Its catalogue is the application-data item "ProductStoreConfigurations". A confirmed
/// purchase becomes a pending transaction with a signed receipt; it stays pending, and is handed out again at
/// every start, until the client reports it credited. Non-consumables are bought once and can be restored.
/// </summary>
public sealed class StoreStandIn(BackendStore store, StoreReceipts receipts, ApplicationDataService appData, BackendSettings backend, BackendClock clock)
{
    public const string Module = "services.store";
    public const string CatalogueItem = "ProductStoreConfigurations";
    public const int Consumable = 0;
    public const int NonConsumable = 1;
    public const int Subscription = 2;

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_store_transactions (
            id TEXT PRIMARY KEY,
            uid TEXT NOT NULL,
            product_id TEXT NOT NULL,
            product_type INTEGER NOT NULL,
            finished INTEGER NOT NULL DEFAULT 0,
            receipt TEXT NOT NULL,
            created_utc TEXT NOT NULL,
            finished_utc TEXT
        ) WITHOUT ROWID;
        CREATE INDEX services_store_transactions_uid ON services_store_transactions(uid, finished);
        """,
    ];

    /// <summary>
    /// (product id, price, type) of the catalogue, in its order. The type is the entry's "ProductType" (0
    /// consumable, 1 non-consumable, 2 subscription), consumable when absent.
    /// </summary>
    public async Task<List<(string Id, double Price, int Type)>> CatalogueAsync(string baseUrl)
    {
        var rows = await appData.RowsAsync(baseUrl, backend.ApplicationKey).ConfigureAwait(false);
        var item = rows.LastOrDefault(r => r.attr_name == CatalogueItem);
        var list = new List<(string, double, int)>();
        if (item is null)
        {
            return list;
        }
        try
        {
            foreach (var p in JsonNode.Parse(item.attr_value)?["products"]?.AsArray() ?? [])
            {
                var id = p?["ProductId"]?.GetValue<string>();
                var type = p?["ProductType"] is JsonValue t && t.TryGetValue<int>(out var n) && n is >= Consumable and <= Subscription ? n : Consumable;
                if (!string.IsNullOrEmpty(id))
                {
                    list.Add((id, p!["Price"]?.GetValue<double>() ?? 0, type));
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // A damaged catalogue sells nothing rather than failing the store.
        }
        return list;
    }

    public async Task<StoreTransaction> PurchaseAsync(Caller caller, string baseUrl, string productId)
    {
        if (!caller.IsPlayer)
        {
            throw new DbException(DbError.PermissionDenied, "Log in to the game first.");
        }
        var product = (await CatalogueAsync(baseUrl).ConfigureAwait(false)).FirstOrDefault(p => p.Id == productId);
        if (product.Id is null)
        {
            throw new DbException(DbError.NotFound, "The store does not sell this product.");
        }
        var productType = product.Type;
        var id = "tx-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        var at = BackendClock.Format(clock.UtcNow);
        var receipt = receipts.Issue(new ReceiptClaims(id, productId, caller.Uid, at));
        await store.WriteAsync((c, tx) =>
        {
            if (productType != Consumable && c.Scalar<long>(
                "SELECT COUNT(*) FROM services_store_transactions WHERE uid = $u AND product_id = $p", tx,
                ("$u", caller.Uid), ("$p", productId)) > 0)
            {
                throw new DbException(DbError.Conflict, "This product is owned already.");
            }
            c.Execute("INSERT INTO services_store_transactions(id, uid, product_id, product_type, receipt, created_utc) " +
                "VALUES($i, $u, $p, $t, $r, $c)", tx,
                ("$i", id), ("$u", caller.Uid), ("$p", productId), ("$t", productType), ("$r", receipt), ("$c", at));
        }).ConfigureAwait(false);
        return new StoreTransaction(id, caller.Uid, productId, productType, false, receipt);
    }

    public Task<List<StoreTransaction>> PendingAsync(Caller caller) => ListAsync(caller.Uid, "finished = 0");

    /// <summary>Owned non-consumables (and subscriptions), for a restore.</summary>
    public Task<List<StoreTransaction>> OwnedAsync(Caller caller) => ListAsync(caller.Uid, "finished = 1 AND product_type <> 0");

    /// <summary>The client credited the purchase. Finishing twice is harmless; another player's transaction is not found.</summary>
    public async Task FinishAsync(Caller caller, string transactionId)
    {
        var changed = await store.WriteAsync((c, tx) => c.Execute(
            "UPDATE services_store_transactions SET finished = 1, finished_utc = COALESCE(finished_utc, $t) WHERE id = $i AND uid = $u", tx,
            ("$t", BackendClock.Format(clock.UtcNow)), ("$i", transactionId), ("$u", caller.Uid))).ConfigureAwait(false);
        if (changed == 0)
        {
            throw new DbException(DbError.NotFound, "No such transaction.");
        }
    }

    /// <summary>A receipt is valid when its signature holds and it names a transaction this store recorded as such.</summary>
    public async Task<StoreTransaction?> VerifyAsync(string? receipt)
    {
        if (!receipts.TryVerify(receipt, out var verified))
        {
            return null;
        }
        var claims = verified!;
        var found = await store.ReadAsync(c => c.Query(
            "SELECT id, uid, product_id, product_type, finished, receipt FROM services_store_transactions WHERE id = $i", null,
            Read, ("$i", claims.TransactionId)).FirstOrDefault()).ConfigureAwait(false);
        return found is not null && found.UserId == claims.UserId && found.ProductId == claims.ProductId ? found : null;
    }

    private Task<List<StoreTransaction>> ListAsync(string uid, string condition) =>
        store.ReadAsync(c => c.Query(
            "SELECT id, uid, product_id, product_type, finished, receipt FROM services_store_transactions WHERE uid = $u AND " + condition +
            " ORDER BY created_utc, id", null, Read, ("$u", uid)));

    private static StoreTransaction Read(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4) != 0, r.GetString(5));

    public static string PriceText(double price) => "$" + price.ToString("0.00", CultureInfo.InvariantCulture);
}
