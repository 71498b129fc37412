using System.Security.Cryptography;
using System.Text;

namespace BattleKit.Backend.Accounts;

/// <summary>
/// The one signed form the stand-ins hand out (sign-in tokens, store receipts): base64url(payload) + "." +
/// base64url(HMAC-SHA256 of the first part). Kept in one place so a fix to the check reaches every issuer.
/// </summary>
internal static class SignedEnvelope
{
    private const int MaxLength = 4096;

    public static string Seal(byte[] key, byte[] payload)
    {
        var body = Base64Url(payload);
        return body + "." + Base64Url(Sign(key, body));
    }

    /// <summary>The payload of a well-formed text whose signature matches; anything else is simply not valid.</summary>
    public static bool TryOpen(byte[] key, string? text, out byte[] payload)
    {
        payload = [];
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength)
        {
            return false;
        }
        var dot = text.IndexOf('.');
        if (dot <= 0 || dot != text.LastIndexOf('.'))
        {
            return false;
        }
        var body = text[..dot];
        return TryFromBase64Url(text[(dot + 1)..], out var signature) &&
            CryptographicOperations.FixedTimeEquals(signature, Sign(key, body)) &&
            TryFromBase64Url(body, out payload);
    }

    private static byte[] Sign(byte[] key, string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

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
