/*
 * Checks the device id kept on disk, the opening of web addresses and the reported device details.
 * The id is stored twice, as device-id and device-id.copy, so that one file can restore the other;
 * replaced content is kept in a "damaged" folder under a time-stamped name. Each test has its own
 * temporary directory, and each call to Open builds a new DeviceInfo, so an id that stays the same
 * between calls must have come from disk.
 */
using System.Globalization;
using BattleKit.Platform.Device;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Tests.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    readonly TempDirectory _dir = new();
    readonly MemoryLogSink _logged = new();
    readonly RecordingLauncher _launcher = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Records addresses instead of opening them, so a test can count launches without starting a
    /// browser.
    /// </summary>
    sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public void Launch(Uri uri) => Opened.Add(uri);
    }

    DeviceInfo Open(string? path = null) => new(path ?? _dir.Path, new Log(_logged), _launcher);

    [Fact]
    public void The_device_id_is_32_hex_digits_kept_per_data_directory()
    {
        var id = Open().DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Open().DeviceId);

        using var other = new TempDirectory();
        Assert.NotEqual(id, Open(other.Path).DeviceId);
    }

    /// <summary>
    /// Each value breaks the form of 32 lowercase hex digits: empty, wrong characters, upper case,
    /// and 31 digits. No second copy exists here, so there is nothing to restore from. An empty
    /// file counts as damage, not as a first start.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("ABCDEF0123456789ABCDEF0123456789")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void A_damaged_id_file_is_replaced_by_a_new_id_that_then_stays(string content)
    {
        File.WriteAllText(Path.Combine(_dir.Path, "device-id"), content);
        var id = Open().DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(_logged.Contains("damaged", LogLevel.Warning));
        Assert.Equal(id, Open().DeviceId);
    }

    string IdFile(string name = "device-id") => Path.Combine(_dir.Path, name);

    /// <summary>
    /// Lists the kept files of one name, oldest first, because fixed-width time stamps sort by
    /// ordinal order. The ".2" matches the first digit of the year and keeps "device-id" from also
    /// matching "device-id.copy" files. The folder is checked first because GetFiles throws when it
    /// is missing.
    /// </summary>
    string[] Kept(string name) =>
        Directory.Exists(Path.Combine(_dir.Path, "damaged"))
            ? [.. Directory.GetFiles(Path.Combine(_dir.Path, "damaged"), name + ".2*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!]
            : [];

    /// <summary>
    /// Covers each file with content of the wrong form: 32 zero bytes have the right length but are
    /// not hex digits, and 16 digits are too few.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedCopies => new()
    {
        { "device-id", "not an id"u8.ToArray() },
        { "device-id", new byte[32] },
        { "device-id.copy", "0123456789abcdef"u8.ToArray() },
        { "device-id.copy", new byte[32] },
    };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void Either_damaged_copy_of_the_id_is_mended_from_the_other_and_kept_byte_for_byte(string damaged, byte[] bytes)
    {
        // The time down to the millisecond ends up in the kept file's name, where 10:15:30.250
        // becomes T101530250Z.
        var clock = new ManualClock(new DateTime(2026, 12, 27, 10, 15, 30, 250, DateTimeKind.Utc));
        var id = Open().DeviceId;
        Assert.Equal(id, File.ReadAllText(IdFile()));
        Assert.Equal(id, File.ReadAllText(IdFile("device-id.copy")));
        File.WriteAllBytes(IdFile(damaged), bytes);

        var mended = new DeviceInfo(_dir.Path, new Log(_logged), _launcher, clock);
        Assert.Equal(id, mended.DeviceId);
        // The id did not change, so the repair is only logged and the player gets no notice.
        Assert.Empty(mended.Notices);
        Assert.Equal(id, File.ReadAllText(IdFile(damaged)));
        Assert.True(_logged.Contains("mended from the other copy", LogLevel.Warning));
        var kept = Assert.Single(Kept(damaged));
        Assert.Equal($"{damaged}.20261227T101530250Z", kept);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir.Path, "damaged", kept)));
    }

    [Fact]
    public void Both_copies_damaged_make_a_new_id_keep_the_damaged_bytes_and_tell_the_player()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc));
        var old = Open().DeviceId;
        // The first byte numbers the round and the other two tell the files apart, so a kept file
        // can be traced to its damage. Rounds 0 to 6 with five kept leave 2 to 6.
        for (var damage = 0; damage < 7; damage++)
        {
            File.WriteAllBytes(IdFile(), [(byte)damage, 0, 0]);
            File.WriteAllBytes(IdFile("device-id.copy"), [(byte)damage, 1, 1]);
            // Gives each round its own time stamp, so kept names differ and sort in the order of
            // the damage.
            clock.Advance(TimeSpan.FromSeconds(1));
            var device = new DeviceInfo(_dir.Path, new Log(_logged), _launcher, clock) { DamagedCopiesKept = 5 };
            Assert.NotEqual(old, device.DeviceId);
            Assert.Contains("new player", Assert.Single(device.Notices));
        }

        // The newest five of each file stay, each the bytes of its own damage.
        var kept = Kept("device-id");
        Assert.Equal(5, kept.Length);
        Assert.Equal([2, 0, 0], File.ReadAllBytes(Path.Combine(_dir.Path, "damaged", kept[0])));
        Assert.Equal([6, 0, 0], File.ReadAllBytes(Path.Combine(_dir.Path, "damaged", kept[^1])));
        Assert.Equal([6, 1, 1], File.ReadAllBytes(Path.Combine(_dir.Path, "damaged", Kept("device-id.copy")[^1])));
    }

    [Fact]
    public void Devices_started_together_on_one_directory_agree_on_one_id()
    {
        // Up to eight instances may race to create the first id in an empty directory. They must
        // settle on one, and no temporary file may remain.
        var ids = Enumerable.Range(0, 8).AsParallel().Select(_ => Open().DeviceId).Distinct().ToArray();
        Assert.Single(ids);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    /// <summary>
    /// The scheme decides, whatever its case. Being absolute is not enough: on Unix, .NET reads
    /// /usr/bin/xterm as an absolute file address. A refused value, null included, gives false and
    /// a warning, not an exception.
    /// </summary>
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
        Assert.Equal(opens ? 1 : 0, _launcher.Opened.Count);
        Assert.Equal(!opens, _logged.Contains("refused", LogLevel.Warning));
    }

    /// <summary>
    /// Only Chinese is split, by script: zh-TW and zh-Hant-HK are Traditional, zh-CN is Simplified.
    /// The empty name is the invariant culture, which has no language to report.
    /// </summary>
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
        // The pattern is tied to the start only, so a suffix as in 1.2.3-beta would pass.
        Assert.Matches(@"^\d+(\.\d+)*", device.AppVersion);
    }

    /// <summary>
    /// The two ids differ in their first digit and both have a valid form, so the form cannot tell
    /// which is right; the predicate given to Resolve has to. The loop puts the wrong id in each
    /// file in turn, and both files must end up with the good one.
    /// </summary>
    [Fact]
    public void Copies_that_disagree_are_both_kept_and_the_one_the_player_file_names_is_used_even_when_it_is_the_copy()
    {
        const string good = "0123456789abcdef0123456789abcdef";
        const string flipped = "1123456789abcdef0123456789abcdef";
        foreach (var (file, other) in new[] { ("device-id", "device-id.copy"), ("device-id.copy", "device-id") })
        {
            File.WriteAllText(IdFile(file), flipped);
            File.WriteAllText(IdFile(other), good);
            var device = Open();
            Assert.Equal(good, device.Resolve(null, id => id == good));
            Assert.Equal(good, File.ReadAllText(IdFile(file)));
            Assert.Equal(good, File.ReadAllText(IdFile(other)));
            // The rejected id is kept as well, so a wrong choice would not lose it.
            Assert.Contains(Kept(file), k => File.ReadAllText(Path.Combine(_dir.Path, "damaged", k)) == flipped);
            Assert.Contains("same account", Assert.Single(device.Notices));
        }

        // With nothing to decide, the first copy is used, both stay on record, and the player is told.
        File.WriteAllText(IdFile(), flipped);
        File.WriteAllText(IdFile("device-id.copy"), good);
        var undecided = Open();
        // The predicate accepts neither id, so device-id wins over device-id.copy although it
        // holds the flipped value, and the good one survives only among the kept files.
        Assert.Equal(flipped, undecided.Resolve(null, _ => false));
        Assert.Contains(Kept("device-id.copy"), k => File.ReadAllText(Path.Combine(_dir.Path, "damaged", k)) == good);
        Assert.Contains("disagreed", Assert.Single(undecided.Notices));
    }
}
