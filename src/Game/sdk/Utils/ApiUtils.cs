using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BattleKit.Platform;
using KestroSDK.Client;

namespace KestroApi;

/// <summary>
/// The SDK's utility set: MD5 text hash, the repeating-key XOR field cipher, server date texts, running numbers,
/// gzip and CRC-32, input checks, the device id and the request key. Its one piece of state is the id counter.
/// </summary>
public sealed partial class ApiUtils
{
    public const string ServerDateFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    const string ServerDateFormatDots = "yyyy-MM-dd'T'HH.mm.ss.fff'Z'";


    int _globalId;

    ApiUtils(Runtime runtime)
    {
        // Seeded from the device clock: the ids and draws of one runtime differ from run to run.
        Draws = new RandomSource(unchecked((int)(runtime.Clock.UtcNow.Ticks & 0xFFFFFFFF)));
        _globalId = Draws.Range(0, 10000);
    }

    /// <summary>The SDK's own draws outside battles (request ids, board tie-breakers).</summary>
    public RandomSource Draws { get; }

    public static ApiUtils GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own ApiUtils, made on first use.</summary>
    public static ApiUtils For(Runtime runtime) => runtime.Services.GetOrAdd(() => new ApiUtils(runtime));

    // ---- cipher and hashes ----

    public static string Md5Sum(string text)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>XOR of the text's UTF-8 bytes with the key's bytes repeated, as Base64. An empty key leaves the bytes as they are.</summary>
    public static string encrypt(string plainText, string key)
    {
        if (string.IsNullOrEmpty(plainText))
        {
            return "";
        }
        return Convert.ToBase64String(Xor(Encoding.UTF8.GetBytes(plainText), key));
    }

    /// <summary>Base64-decodes, applies the same XOR and reads UTF-8. Text that is not Base64 raises a format error.</summary>
    public static string decrypt(string plainTextString, string secretKey)
    {
        if (string.IsNullOrEmpty(plainTextString))
        {
            return "";
        }
        return Encoding.UTF8.GetString(Xor(Convert.FromBase64String(plainTextString), secretKey));
    }

    public static string EncryptStringWithKey(string plainTextString, string secretKey) => encrypt(plainTextString, secretKey);

    public static string DecryptStringWithKey(string cipherText, string secretKey) => decrypt(cipherText, secretKey);

    public static string EncodeXor(string text) => encrypt(text, SecretKey);

    public static string DecodeXor(string cipherText) => decrypt(cipherText, SecretKey);

    /// <summary>The type cipher works only while an engine exists; before that the text passes unchanged.</summary>
    public static string EncodeType(string text) => KestroEngine.instance is { } engine ? encrypt(text, engine._encryptKey) : text;

    public static string DecodeType(string cipherText) => KestroEngine.instance is { } engine ? decrypt(cipherText, engine._encryptKey) : cipherText;

    /// <summary>First 8 lower-case hex digits of MD5(EncodeXor(uuid) + apiVersion).</summary>
    public static string GenerateApiKey(string uuid, string apiVersion) => Md5Sum(EncodeXor(uuid) + apiVersion)[..8];

    static string SecretKey => KestroEngine.instance?.ApplicationSecretKey ?? KestroSceneSettings.Current.ApplicationSecretKey;

    static byte[] Xor(byte[] data, string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key ?? "");
        if (keyBytes.Length == 0)
        {
            return data;
        }
        var result = new byte[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ keyBytes[i % keyBytes.Length]);
        }
        return result;
    }

    // ---- identifiers and device ----

    public static string GenerateGuid() => Guid.NewGuid().ToString("D");

    public static int GetGlobalId()
    {
        var self = GetInstance();
        var old = self._globalId;
        self._globalId = old + 9887 <= 10000 ? old + 9887 : old - 113;
        return self._globalId;
    }

    public static string GetDeviceID() => KestroEngine.Platform?.Device.DeviceId ?? "";

    public static string GetDeviceType() => "Android";

    // ---- dates ----

    public static string TimeToString(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
        return utc.ToString(ServerDateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a server date text. A "...Z" text is that UTC instant (digits unchanged, marked UTC); a text without
    /// zone is taken as UTC+7; anything unreadable gives the zero date, so a stale time never passes as fresh.
    /// </summary>
    public static DateTime StringToTime(string strDate)
    {
        if (string.IsNullOrWhiteSpace(strDate))
        {
            return DateTime.MinValue;
        }
        var inv = CultureInfo.InvariantCulture;
        var utc = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        if (DateTime.TryParseExact(strDate, ServerDateFormat, inv, utc, out var exact)
            || DateTime.TryParseExact(strDate, ServerDateFormatDots, inv, utc, out exact))
        {
            return DateTime.SpecifyKind(exact, DateTimeKind.Utc);
        }
        if (DateTimeOffset.TryParse(strDate + "+07:00", inv, DateTimeStyles.None, out var zoned))
        {
            return zoned.LocalDateTime;
        }
        if (DateTime.TryParse(strDate, inv, DateTimeStyles.None, out var general))
        {
            return general;
        }
        return DateTime.MinValue;
    }

    public static int TimeToRunningNumber(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
        return (utc.Year * 10000) + (utc.Month * 100) + utc.Day;
    }

    /// <summary>Midnight of the day a yyyyMMdd number names; raises for a number that is no such date.</summary>
    public static DateTime RunningNumberToDate(int runningNumber) =>
        DateTime.ParseExact(runningNumber.ToString(CultureInfo.InvariantCulture) + "000000", "yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    // ---- packing and checksums ----

    public static byte[] ZipFileToStream(string filename)
    {
        using var input = File.OpenRead(filename);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
        {
            input.CopyTo(gzip, 512);
        }
        return output.ToArray();
    }

    public static string UnzipStreamToString(byte[] inputStream)
    {
        using var input = new MemoryStream(inputStream);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public static long CheckSum(string fileName) => CheckSum(File.ReadAllBytes(fileName));

    public static long CheckSum(byte[] inputStream) => Crc32.HashToUInt32(inputStream);

    // ---- validators ----

    [GeneratedRegex(@"^([a-zA-Z0-9_\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([a-zA-Z0-9\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex("^([0-9]{12,})$")]
    private static partial Regex FacebookIdPattern();

    [GeneratedRegex(@"^([0-9]{6}\.[0-9a-f]{32}\.[0-9]{4})$")]
    private static partial Regex AppleTokenPattern();

    public static bool IsValidEmail(string text) => text != null && EmailPattern().IsMatch(text);

    public static bool IsValidFacebookId(string text) => text != null && FacebookIdPattern().IsMatch(text);

    public static bool IsValidAppleToken(string text) => text != null && AppleTokenPattern().IsMatch(text);

    // ---- other ----

    public static JsonNode? ParseJson(string? data)
    {
        if (data == null)
        {
            LogError(nameof(ApiUtils) + "ParseJson: data null");
            return null;
        }
        try
        {
            return JsonNode.Parse(data);
        }
        catch (Exception e)
        {
            LogError(nameof(ApiUtils) + "ParseJson: " + e.Message);
            return null;
        }
    }

    public static string RSAEncrypt(string input, string privateKey) => "";

    public static string RSADecrypt(string input, string publicKey) => "";

    /// <summary>The SDK's debug log; it writes nothing anywhere.</summary>
    public static void Log(string text)
    {
    }

    /// <summary>The SDK's error log; it writes nothing anywhere.</summary>
    public static void LogError(string text)
    {
    }
}
