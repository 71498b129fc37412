using System.Globalization;
using BattleKit.Platform.Device;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Tests.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    readonly TempDirectory dir = new();
    readonly MemoryLogSink logged = new();
    readonly RecordingLauncher launcher = new();

    public void Dispose() => dir.Dispose();

    sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public void Launch(Uri uri) => Opened.Add(uri);
    }

    DeviceInfo Open(string? path = null) => new(path ?? dir.Path, new Log(logged), launcher);

    [Fact]
    public void The_device_id_is_32_hex_digits_kept_per_data_directory()
    {
        var id = Open().DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Open().DeviceId);

        using var other = new TempDirectory();
        Assert.NotEqual(id, Open(other.Path).DeviceId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("ABCDEF0123456789ABCDEF0123456789")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void A_damaged_id_file_is_replaced_by_a_new_id_that_then_stays(string content)
    {
        File.WriteAllText(Path.Combine(dir.Path, "device-id"), content);
        var id = Open().DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(logged.Contains("damaged", LogLevel.Warning));
        Assert.Equal(id, Open().DeviceId);
    }

    [Fact]
    public void Devices_started_together_on_one_directory_agree_on_one_id()
    {
        var ids = Enumerable.Range(0, 8).AsParallel().Select(_ => Open().DeviceId).Distinct().ToArray();
        Assert.Single(ids);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=game", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=game", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrl_opens_only_absolute_http_and_https_addresses(string? url, bool opens)
    {
        Assert.Equal(opens, Open().OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(!opens, logged.Contains("refused", LogLevel.Warning));
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("vi-VN", "Vietnamese")]
    [InlineData("de", "German")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_named_in_English_without_a_region(string culture, string expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageName(new CultureInfo(culture)));
    }

    [Fact]
    public void Model_language_and_version_are_filled()
    {
        var device = Open();
        Assert.False(string.IsNullOrWhiteSpace(device.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(device.SystemLanguage));
        Assert.Matches(@"^\d+(\.\d+)*", device.AppVersion);
    }
}
