using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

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
        var body = Base64Url(Encoding.UTF8.GetBytes(Json.Text(new JsonObject
        {
            ["tx"] = claims.TransactionId,
            ["product"] = claims.ProductId,
            ["uid"] = claims.UserId,
            ["at"] = claims.PurchasedUtc,
        })));
        return body + "." + Base64Url(HMACSHA256.HashData(Key, Encoding.ASCII.GetBytes(body)));
    }

    public bool TryVerify(string? receipt, out ReceiptClaims? claims)
    {
        claims = null;
        if (string.IsNullOrEmpty(receipt) || receipt.Length > 4096)
        {
            return false;
        }
        var dot = receipt.IndexOf('.');
        if (dot <= 0 || dot != receipt.LastIndexOf('.'))
        {
            return false;
        }
        var body = receipt[..dot];
        if (!TryFromBase64Url(receipt[(dot + 1)..], out var signature) ||
            !CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(Key, Encoding.ASCII.GetBytes(body))) ||
            !TryFromBase64Url(body, out var payload))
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

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryFromBase64Url(string text, out byte[] bytes)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        bytes = new byte[s.Length];
        if (!Convert.TryFromBase64String(s, bytes, out var n))
        {
            bytes = [];
            return false;
        }
        bytes = bytes[..n];
        return true;
    }
}
