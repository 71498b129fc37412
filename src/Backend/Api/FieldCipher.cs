using System.Text;

namespace BattleKit.Backend.Api;

/// <summary>
/// The request-field cipher as the client writes it: UTF-8 bytes XORed with the repeated UTF-8 bytes of the
/// application secret, then Base64. It is an encoding shared with the client, not protection.
/// </summary>
public sealed class FieldCipher(string secret)
{
    private readonly byte[] _key = Encoding.UTF8.GetBytes(secret);

    public string Encode(string text)
    {
        if (text.Length == 0)
        {
            return "";
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        Xor(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The plain text, "" for "", or null when the text is not Base64 or not UTF-8 after the XOR.</summary>
    public string? Decode(string? cipherText)
    {
        if (string.IsNullOrEmpty(cipherText))
        {
            return "";
        }
        var buffer = new byte[cipherText.Length];
        if (!Convert.TryFromBase64String(cipherText, buffer, out var n))
        {
            return null;
        }
        var bytes = buffer.AsSpan(0, n).ToArray();
        Xor(bytes);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private void Xor(byte[] bytes)
    {
        if (_key.Length == 0)
        {
            return;
        }
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= _key[i % _key.Length];
        }
    }
}
