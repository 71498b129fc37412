using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

// Small text helpers: spoken-command normalisation, the MD5 digest, the repeating-key text cipher, the device
// id and the connectivity probe.
public partial class Utils
{
    /// <summary>Key of <see cref="encrypt"/> and <see cref="decrypt"/>: the current runtime's setting.</summary>
    public static string EncryptKey
    {
        get => KestroSceneSettings.Current.EncryptKey;
        set => KestroSceneSettings.Current.EncryptKey = value;
    }

    /// <summary>Address the connectivity probe asks: the current runtime's setting, else the health route of the backend in use.</summary>
    public static string ConnectionCheckUrl
    {
        get => KestroSceneSettings.Current.ConnectionCheckAddress();
        set => KestroSceneSettings.Current.ConnectionCheckUrl = value;
    }

    public string GetPlainText(string t)
    {
        var s = t.ToLower(CultureInfo.CurrentCulture);
        foreach (var c in new[] { " ", "?", "!", "/", ".", ",", "(", ")" })
        {
            s = s.Replace(c, "", StringComparison.Ordinal);
        }
        return s.Replace("&#39;", "'", StringComparison.Ordinal);
    }

    public string[] GetSpeechTexts(string t)
    {
        var s = t.ToLower(CultureInfo.CurrentCulture);
        foreach (var c in new[] { "?", "!", "/", ".", ",", "(", ")" })
        {
            s = s.Replace(c, "", StringComparison.Ordinal);
        }
        return s.Replace("&#39;", "'", StringComparison.Ordinal).Split(' ');
    }

    public bool CompareSpeech(string command, string input) => GetSpeechTexts(command).Contains(input);

    /// <summary>32 lower-case hex digits of the MD5 of the text's UTF-8 bytes.</summary>
    public string Md5Sum(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt))).PadLeft(32, '0');

    public string encrypt(string plainText, string key) => Convert.ToBase64String(Xor(Encoding.UTF8.GetBytes(plainText), key));

    public string decrypt(string plainTextString, string secretKey) =>
        Encoding.UTF8.GetString(Xor(Convert.FromBase64String(plainTextString), secretKey));

    public string GetKeyEncript() => EncryptKey;

    public string GetDeviceID() => DeviceServices.For(Runtime).Device?.DeviceId ?? "";

    /// <summary>
    /// Asks the probe address and calls back with true on HTTP 200 within 5 s. A routine rather than a blocking
    /// call, so the frame never stalls; no credentials are sent.
    /// </summary>
    public Routine CheckConnection(Action<bool> onResult) => StartRoutine(CheckConnectionRoutine(onResult));

    private IEnumerator CheckConnectionRoutine(Action<bool> onResult)
    {
        var http = DeviceServices.For(Runtime).Http;
        if (http is null || !http.Online)
        {
            onResult(false);
            yield break;
        }
        var settings = KestroSceneSettings.For(Runtime);
        var request = http.Get(settings.ConnectionCheckAddress(), settings.ConnectionCheckTimeOut);
        yield return request;
        onResult(request.StatusCode == 200);
    }

    private static byte[] Xor(byte[] data, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        if (k.Length == 0)
        {
            throw new ArgumentException("the key needs at least one byte", nameof(key));
        }
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= k[i % k.Length];
        }
        return data;
    }
}
