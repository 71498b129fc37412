using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;

namespace BattleKit.Backend.Services.Store;

/// <summary>What a store receipt vouches for.</summary>
public sealed record ReceiptClaims(string TransactionId, string ProductId, string UserId, string PurchasedUtc);

/// <summary>
/// Receipts of the store stand-in: base64url(JSON claims) + "." + base64url(HMAC-SHA256), keyed with the setting
/// "StoreReceiptKey". The backend checks a receipt here before it trusts a purchase it names.
/// </summary>
public sealed class StoreReceipts(ServicesSettings settings)
{
    private byte[] Key => Encoding.UTF8.GetBytes(settings.StoreReceiptKey);

    public string Issue(ReceiptClaims claims)
    {
        return SignedEnvelope.Seal(Key, Encoding.UTF8.GetBytes(Json.Text(new JsonObject
        {
            ["tx"] = claims.TransactionId,
            ["product"] = claims.ProductId,
            ["uid"] = claims.UserId,
            ["at"] = claims.PurchasedUtc,
        })));
    }

    public bool TryVerify(string? receipt, out ReceiptClaims? claims)
    {
        claims = null;
        if (!SignedEnvelope.TryOpen(Key, receipt, out var payload))
        {
            return false;
        }
        try
        {
            var o = JsonNode.Parse(payload) as JsonObject;
            var tx = o?["tx"]?.GetValue<string>();
            if (o is null || string.IsNullOrEmpty(tx))
            {
                return false;
            }
            claims = new ReceiptClaims(tx, o["product"]?.GetValue<string>() ?? "", o["uid"]?.GetValue<string>() ?? "", o["at"]?.GetValue<string>() ?? "");
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
