using System.Text;

namespace BattleKit;

/// <summary>
/// The SDK's keyed text cipher: UTF-8 bytes combined by exclusive-or with the key's bytes (repeated), as Base64.
/// An encoding for files and fingerprints, not protection.
/// </summary>
internal static class TextCipher
{
    public static string Encrypt(string text, string key) => Convert.ToBase64String(Xor(Encoding.UTF8.GetBytes(text), key));

    public static string? TryDecrypt(string? text, string key)
    {
        if (text is null)
        {
            return null;
        }
        try
        {
            return Encoding.UTF8.GetString(Xor(Convert.FromBase64String(text), key));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static byte[] Xor(byte[] bytes, string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length == 0)
        {
            return bytes;
        }
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= keyBytes[i % keyBytes.Length];
        }
        return bytes;
    }
}
