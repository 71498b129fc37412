using System.Security.Cryptography;
using System.Text;

namespace BattleKit.Tests.Sdk;

/// <summary>
/// The request key worked out in the test, apart from the client's code: the device id's UTF-8 bytes XOR the
/// secret's bytes in turn, as Base64, followed by the version; the first 8 hex digits of its MD5.
/// </summary>
static class IndependentKey
{
    public static string ApiKey(string deviceId, string version, string secret)
    {
        var data = Encoding.UTF8.GetBytes(deviceId);
        var key = Encoding.UTF8.GetBytes(secret);
        for (var i = 0; i < data.Length && key.Length > 0; i++)
        {
            data[i] ^= key[i % key.Length];
        }
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(Convert.ToBase64String(data) + version));
        return Convert.ToHexStringLower(hash)[..8];
    }
}
