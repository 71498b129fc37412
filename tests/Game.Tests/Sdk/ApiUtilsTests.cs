/*
 * Checks the static helpers of ApiUtils against values known beforehand: the XOR and Base64
 * cipher, MD5 and API keys, ids, date conversion, gzip and CRC-32, identifier formats and JSON
 * parsing. It also checks how KestroSceneSettings is loaded. Tests that lean on SDK-wide state,
 * such as the current settings or the engine, first take a runtime from SdkState.NewRuntime() and
 * dispose it at the end; the others call the helpers directly.
 */
using System.IO.Compression;
using System.Text;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

public class ApiUtilsTests
{
    /// <summary>
    /// The second text has characters of several bytes in UTF-8, and the last key is longer than
    /// its text, so only its first byte is used.
    /// </summary>
    [Theory]
    [InlineData("hello", "k")]
    [InlineData("héllo wörld, 你好", "BattleKitRequestFieldSecret")]
    [InlineData("a", "a much longer key than the text")]
    public void Cipher_round_trips_with_the_same_key(string text, string key)
    {
        var cipher = ApiUtils.EncryptStringWithKey(text, key);
        Assert.NotEqual(text, cipher);
        Assert.Equal(text, ApiUtils.DecryptStringWithKey(cipher, key));
    }

    [Fact]
    public void Cipher_repeats_the_key_from_its_first_byte()
    {
        // With key "ab", text bytes 0 and 2 meet 'a', byte 1 meets 'b'.
        var bytes = Convert.FromBase64String(ApiUtils.encrypt("xyz", "ab"));
        Assert.Equal(new[] { (byte)('x' ^ 'a'), (byte)('y' ^ 'b'), (byte)('z' ^ 'a') }, bytes);
        Assert.Equal("", ApiUtils.encrypt("", "ab"));
    }

    /// <summary>
    /// '!' lies outside the Base64 alphabet. The exception reaches the caller, so code that reads
    /// stored text must expect it.
    /// </summary>
    [Fact]
    public void Decrypting_text_that_is_not_base64_raises_a_format_error() =>
        Assert.Throws<FormatException>(() => ApiUtils.DecryptStringWithKey("not base64!", "k"));

    [Fact]
    public void Md5_the_field_cipher_and_the_api_key_match_vectors_worked_out_by_hand()
    {
        using var runtime = SdkState.NewRuntime();
        // EncodeXor, DecodeXor and GenerateApiKey take no key argument but use the current
        // settings, so this must come before them.
        KestroSceneSettings.Use(new KestroSceneSettings { ApplicationSecretKey = "ab" });
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", ApiUtils.Md5Sum(""));
        // 'x'^'a' = 0x19, 'y'^'b' = 0x1B, 'z'^'a' = 0x1B; Base64 of 19 1B 1B is "GRsb".
        Assert.Equal("GRsb", ApiUtils.EncodeXor("xyz"));
        Assert.Equal("xyz", ApiUtils.DecodeXor("GRsb"));
        // The first 8 hex digits of MD5("BQcXCwIHTFM=" + "1.0"), the enciphered "device-1" and the version.
        Assert.Equal("BQcXCwIHTFM=", ApiUtils.EncodeXor("device-1"));
        Assert.Equal("904b64e5", ApiUtils.GenerateApiKey("device-1", "1.0"));
        Assert.NotEqual("904b64e5", ApiUtils.GenerateApiKey("device-2", "1.0"));
    }

    [Fact]
    public void EncodeType_passes_text_unchanged_before_an_engine_exists()
    {
        using var runtime = SdkState.NewRuntime();
        // Both directions must pass text through; if only one did, text handled before start-up
        // would not read back.
        Assert.Equal("plain", ApiUtils.EncodeType("plain"));
        Assert.Equal("plain", ApiUtils.DecodeType("plain"));
    }

    [Fact]
    public void Guids_are_lower_case_groups_and_differ()
    {
        var a = ApiUtils.GenerateGuid();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, ApiUtils.GenerateGuid());
    }

    [Fact]
    public void Global_ids_stay_within_one_to_ten_thousand()
    {
        using var runtime = SdkState.NewRuntime();
        for (var i = 0; i < 500; i++)
        {
            // Both ends are allowed. 500 calls sample the range and do not cover it.
            Assert.InRange(ApiUtils.GetGlobalId(), 1, 10000);
        }
    }

    /// <summary>
    /// The first two rows differ only in colons or dots between the time parts and must give the
    /// same instant. In the last row 14:07 less seven hours is 07:07 UTC, whatever the machine's
    /// own zone.
    /// </summary>
    public static TheoryData<string, DateTime> ServerTimes => new()
    {
        { "2024-03-05T14:07:09.250Z", new DateTime(2024, 3, 5, 14, 7, 9, 250, DateTimeKind.Utc) },
        { "2024-03-05T14.07.09.250Z", new DateTime(2024, 3, 5, 14, 7, 9, 250, DateTimeKind.Utc) },
        // Without zone the text is taken as UTC+7.
        { "2024-03-05 14:07", new DateTime(2024, 3, 5, 7, 7, 0, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(ServerTimes))]
    public void StringToTime_reads_the_server_forms_as_instants(string text, DateTime utc)
    {
        var read = ApiUtils.StringToTime(text);
        // DateTime equality compares ticks and ignores Kind, so the result is brought to UTC
        // first.
        Assert.Equal(utc, read.ToUniversalTime());
    }

    /// <summary>
    /// The last row has the right shape but month 13 and hour 99. Unreadable text raises nothing,
    /// so callers must test for DateTime.MinValue.
    /// </summary>
    [Theory]
    [InlineData("no date at all")]
    [InlineData("")]
    [InlineData("2024-13-45T99:00:00.000Z")]
    public void StringToTime_of_unreadable_text_is_the_zero_date(string text) =>
        Assert.Equal(DateTime.MinValue, ApiUtils.StringToTime(text));

    [Fact]
    public void A_Z_time_keeps_its_digits_and_is_marked_utc()
    {
        var read = ApiUtils.StringToTime("2024-03-05T14:07:09.250Z");
        // The kind matters for the way back: TimeToString would shift a local time by the
        // machine's zone, and the text would no longer match.
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.Equal("2024-03-05T14:07:09.250Z", ApiUtils.TimeToString(read));
    }

    [Fact]
    public void TimeToString_converts_local_times_to_utc()
    {
        var local = new DateTime(2024, 3, 5, 21, 7, 9, 250, DateTimeKind.Local);
        // The expected text is computed through the machine's own zone, so the test holds in any
        // zone.
        Assert.Equal(ApiUtils.TimeToString(local.ToUniversalTime()), ApiUtils.TimeToString(local));
        Assert.EndsWith("Z", ApiUtils.TimeToString(local));
    }

    [Fact]
    public void Running_numbers_follow_the_utc_date()
    {
        // The number is year * 10000 + month * 100 + day: 20230000 + 1200 + 31. At 23:30 UTC zones
        // to the east already have 1 January, so a local date would show up there.
        Assert.Equal(20231231, ApiUtils.TimeToRunningNumber(new DateTime(2023, 12, 31, 23, 30, 0, DateTimeKind.Utc)));
        Assert.Equal(new DateTime(2024, 3, 5), ApiUtils.RunningNumberToDate(20240305));
        // Month 13 and day 45 must be refused, not rolled over into the next year.
        Assert.ThrowsAny<FormatException>(() => ApiUtils.RunningNumberToDate(20241345));
    }

    [Fact]
    public void Gzip_and_crc_use_the_standard_formats()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "design data ✓");
            var zipped = ApiUtils.ZipFileToStream(path);
            Assert.Equal("design data ✓", ApiUtils.UnzipStreamToString(zipped));
            // Reading the bytes with the framework's own GZipStream proves the format; the round
            // trip above would also pass with a private one.
            using (var check = new GZipStream(new MemoryStream(zipped), CompressionMode.Decompress))
            {
                Assert.Equal("design data ✓", new StreamReader(check, Encoding.UTF8).ReadToEnd());
            }
            // CRC-32 of "123456789" is the standard check value.
            Assert.Equal(0xCBF43926L, ApiUtils.CheckSum(Encoding.ASCII.GetBytes("123456789")));
            // The overload that takes a path must agree with the one that takes bytes.
            Assert.Equal(ApiUtils.CheckSum(File.ReadAllBytes(path)), ApiUtils.CheckSum(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// An address in brackets is accepted as the domain, while a domain without a dot is refused.
    /// </summary>
    [Theory]
    [InlineData("player.one@mail.example.com", true)]
    [InlineData("a@[10.0.0.1]", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("bad@domain", false)]
    public void Email_check(string text, bool valid) => Assert.Equal(valid, ApiUtils.IsValidEmail(text));

    /// <summary>
    /// Twelve digits pass and eleven fail; the last row has twelve characters, but one is a letter.
    /// </summary>
    [Theory]
    [InlineData("123456789012", true)]
    [InlineData("12345678901", false)]
    [InlineData("12345678901a", false)]
    public void Facebook_id_check(string text, bool valid) => Assert.Equal(valid, ApiUtils.IsValidFacebookId(text));

    /// <summary>
    /// The rows differ only in letter case: the middle group of 32 hex digits must be lower case.
    /// </summary>
    [Theory]
    [InlineData("123456.0123456789abcdef0123456789abcdef.1234", true)]
    [InlineData("123456.0123456789ABCDEF0123456789abcdef.1234", false)]
    public void Apple_token_check(string text, bool valid) => Assert.Equal(valid, ApiUtils.IsValidAppleToken(text));

    [Fact]
    public void ParseJson_gives_null_for_bad_text()
    {
        // Missing and malformed text both give null instead of an exception, so callers must check
        // the result.
        Assert.Null(ApiUtils.ParseJson(null));
        Assert.Null(ApiUtils.ParseJson("{oops"));
        Assert.Equal(3, (int)ApiUtils.ParseJson("{\"a\":3}")!["a"]!);
    }

    [Fact]
    public void The_settings_file_carries_the_keys()
    {
        using var runtime = SdkState.NewRuntime();
        var settings = KestroSceneSettings.Current;
        // Without a settings file this key is empty, as the next test shows, so a filled one
        // proves that the file was found.
        Assert.False(string.IsNullOrEmpty(settings.ApplicationSecretKey));
        Assert.Equal(256, settings.LocalStorageKey.Length);
        Assert.Matches("^[A-Za-z0-9]+$", settings.LocalStorageKey);
        Assert.Matches(@"^\d\.\d\.\d\d$", settings.LocalDataKeyVersion);
        Assert.False(settings.TestMode);
        Assert.False(settings.resetUserDataOnStart);
    }

    [Fact]
    public void Settings_read_from_an_assets_folder_and_fall_back_to_the_defaults()
    {
        // The random name makes sure that the folder does not exist for the first read.
        var root = Path.Combine(Path.GetTempPath(), "kestro-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Must run before the folder is created: a missing folder gives the defaults and
            // raises nothing.
            Assert.Equal("", KestroSceneSettings.FromAssets(root).ApplicationSecretKey);
            Directory.CreateDirectory(Path.Combine(root, "Settings"));
            File.WriteAllText(Path.Combine(root, "Settings", KestroSceneSettings.FileName), "{\"ApplicationKey\":\"other\",\"TimeOut\":12.5}");
            var read = KestroSceneSettings.FromAssets(root);
            Assert.Equal(("other", 12.5f), (read.ApplicationKey, read.TimeOut));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
