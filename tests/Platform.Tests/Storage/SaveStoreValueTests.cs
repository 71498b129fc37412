/*
 * Exercises the everyday behaviour of SaveStore in a temporary folder: typed values, raw text,
 * images, key naming, deletion and refused input. Tests write through one store and often read
 * through a second one from Open, which has to fetch the value from disk and so stands for a
 * restart. The stores of one test share the directory and the log sink. Some tests also count
 * files under save/entries and so depend on that folder layout.
 */
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Storage;

public sealed class SaveStoreValueTests : IDisposable
{
    readonly TempDirectory _dir = new();
    readonly MemoryLogSink _logged = new();

    public void Dispose() => _dir.Dispose();

    SaveStore Open() => new(_dir.Path, new Log(_logged));

    /// <summary>
    /// The numbers differ from the positions 0 and 1, so reading back 7 proves that the enum's
    /// number is stored and not its index.
    /// </summary>
    public enum Quality
    {
        Low = 1,
        High = 7,
    }

    /// <summary>
    /// A row holds a label, a write, a read and the expected result. Where a read names a default,
    /// it differs from the expected result, so a lost value cannot pass as a stored one. Some
    /// values are chosen to break simple formats: long.MaxValue does not fit a double exactly, and
    /// infinity has no JSON number form.
    /// </summary>
    public static TheoryData<string, Func<SaveStore, SaveResult>, Func<SaveStore, object?>, object?> Values => new()
    {
        { "bool", s => s.SetBool("IsRate", true), s => s.GetBool("IsRate"), true },
        { "int", s => s.SetInt("Language", -3), s => s.GetInt("Language", 99), -3 },
        { "long", s => s.Set("Ticks", long.MaxValue), s => s.Get("Ticks", 0L), long.MaxValue },
        { "float", s => s.SetFloat("SoundVolume", 0.5f), s => s.GetFloat("SoundVolume", 1f), 0.5f },
        { "float that is not finite", s => s.SetFloat("Odd", float.NegativeInfinity), s => s.GetFloat("Odd"), float.NegativeInfinity },
        { "double", s => s.Set("Seconds", 1.0 / 3), s => s.Get("Seconds", 0.0), 1.0 / 3 },
        { "string with any script", s => s.SetString("Name", "Ngọc 宝石 \"quoted\"\n"), s => s.GetString("Name"), "Ngọc 宝石 \"quoted\"\n" },
        { "empty string", s => s.SetString("Empty", ""), s => s.GetString("Empty", "default"), "" },
        { "enum as its number", s => s.Set("Quality", Quality.High), s => s.GetInt("Quality"), 7 },
        { "int list", s => s.Set("Ids", new List<int> { 3, 1, 2 }), s => string.Join(",", s.Get("Ids", new List<int>())), "3,1,2" },
        { "int array reads as list", s => s.Set("Ids", new[] { 4, 5 }), s => string.Join(",", s.Get("Ids", new List<int>())), "4,5" },
        { "string list", s => s.Set("Tabs", new List<string> { "a", "", "c" }), s => string.Join("|", s.Get("Tabs", new List<string>())), "a||c" },
        { "float list", s => s.Set("Curve", new List<float> { 0.25f, 2f }), s => string.Join(";", s.Get("Curve", new List<float>())), "0.25;2" },
        { "bool array", s => s.Set("Flags", new[] { true, false }), s => string.Join(",", s.Get("Flags", Array.Empty<bool>())), "True,False" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_in_this_run_and_after_a_restart(string kind, Func<SaveStore, SaveResult> write, Func<SaveStore, object?> read, object? expected)
    {
        var store = Open();
        Assert.Equal(SaveResult.Saved, write(store));
        // The writing store may answer from memory; the new store on the next line has to read the
        // file.
        Assert.Equal(expected, read(store));
        Assert.Equal(expected, read(Open()));
        Assert.False(store.HasUnsavedChanges, kind);
    }

    [Fact]
    public void Numbers_are_written_the_same_under_any_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting turns 0.5 into "0,5". If the store followed the culture, the read
            // below under the invariant culture would not give 0.5.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Open().SetFloat("SoundVolume", 0.5f);
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(0.5f, Open().GetFloat("SoundVolume"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Has_Delete_and_DeleteAll_cover_values_raw_entries_and_images()
    {
        var store = Open();
        store.SetInt("Language", 2);
        store.SetRaw("GameEngineUser", "payload");
        store.SaveImage("avatar.png", PngCodec.Encode(new PixelBuffer(1, 1)));
        Assert.True(store.Has("Language"));
        // Keys are case-sensitive, so the entry saved as "Language" does not answer for
        // "language".
        Assert.False(store.Has("language"));

        Assert.Equal(SaveResult.Saved, store.Delete("Language"));
        Assert.False(store.Has("Language"));
        Assert.False(Open().Has("Language"));
        // The deleted value must be gone from memory too, or this store would still answer 2.
        Assert.Equal(5, store.GetInt("Language", 5));

        Assert.Equal(SaveResult.Saved, store.DeleteAll());
        Assert.False(store.Has("GameEngineUser"));
        Assert.False(store.HasImage("avatar.png"));
        var reopened = Open();
        Assert.False(reopened.Has("GameEngineUser"));
        Assert.False(reopened.HasImage("avatar.png"));
    }

    [Fact]
    public void Raw_text_is_kept_byte_for_byte_and_apart_from_typed_reads()
    {
        var store = Open();
        // The line ending and the check mark would show up any newline conversion or lossy
        // encoding.
        var text = "eyJpZCI6IjAifQ==\r\nline two ✓";
        store.SetRaw("GameEngineUser", text);
        Assert.Equal(text, Open().GetRaw("GameEngineUser"));

        // Raw and typed entries do not stand in for each other: a typed read of a raw entry gives
        // the default, and a raw read of a typed entry gives null, just as for a missing key.
        Assert.Equal("fallback", Open().GetString("GameEngineUser", "fallback"));
        store.SetString("Name", "typed");
        Assert.Null(store.GetRaw("Name"));
        Assert.Null(store.GetRaw("Missing"));
    }

    /// <summary>
    /// Used directly as file names, these keys would climb out of the folder, name an absolute
    /// path, hit a reserved Windows device name or contain characters that file systems refuse. The
    /// last one looks like a percent escape.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("con")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j")]
    [InlineData("Notification%41")]
    public void Keys_of_any_text_stay_inside_the_store_folder(string key)
    {
        var store = Open();
        Assert.Equal(SaveResult.Saved, store.SetString(key, key));
        Assert.Equal(key, Open().GetString(key));

        var saveRoot = Path.Combine(_dir.Path, "save");
        var everyFile = Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories);
        // Single fails on an extra file, and also on none, which is what this search would find if
        // the entry had landed outside the directory.
        var entry = Assert.Single(everyFile);
        Assert.Equal(Path.Combine(saveRoot, "entries"), Path.GetDirectoryName(entry));
    }

    [Fact]
    public void Keys_that_differ_only_in_case_or_escaping_are_different_entries()
    {
        var store = Open();
        // %41 is the percent escape for A and %20 the one for a space, so a naming scheme that
        // left % as it is could merge those pairs. The three spellings of "language" would collide
        // on a file system that ignores case.
        string[] keys = ["Language", "language", "LANGUAGE", "Notification%41", "NotificationA", "a b", "a%20b"];
        foreach (var key in keys)
            store.SetString(key, key);
        var reopened = Open();
        foreach (var key in keys)
            Assert.Equal(key, reopened.GetString(key));
        Assert.Equal(keys.Length, Directory.GetFiles(Path.Combine(_dir.Path, "save", "entries")).Length);
    }

    [Fact]
    public void Very_long_keys_get_distinct_short_file_names()
    {
        var store = Open();
        // The two keys differ at character 401 alone, so names made by just cutting the key short
        // would collide and the second write would replace the first.
        var a = new string('x', 400) + "a";
        var b = new string('x', 400) + "b";
        store.SetInt(a, 1);
        store.SetInt(b, 2);
        var reopened = Open();
        Assert.Equal(1, reopened.GetInt(a));
        Assert.Equal(2, reopened.GetInt(b));
        Assert.All(Directory.GetFiles(Path.Combine(_dir.Path, "save", "entries")), f => Assert.True(Path.GetFileName(f).Length < 200));
    }

    [Fact]
    public void An_empty_key_or_a_type_the_store_cannot_hold_is_refused_as_invalid_data()
    {
        var store = Open();
        // Input the store cannot accept gives InvalidData, apart from the Failed that a refusing
        // disk gives. Such a value is not kept in memory either, which the Has check below shows
        // for the Uri.
        Assert.Equal(SaveResult.InvalidData, store.SetInt("", 1));
        Assert.Equal(SaveResult.InvalidData, store.Set("Unregistered", new Uri("http://x")));
        Assert.Equal(SaveResult.InvalidData, store.SetRaw("Raw", null!));
        Assert.False(store.Has("Unregistered"));
        Assert.True(_logged.Contains("cannot hold a Uri", LogLevel.Error));
    }
}
