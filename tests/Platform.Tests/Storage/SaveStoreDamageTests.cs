/*
 * Plants broken or mismatched entry files in a temporary store and checks that reads fall back to
 * the caller's default and leave a warning. WriteEntryFile goes around the store's own writer and
 * puts raw bytes at the path the store uses for a key; a store opened afterwards then meets them.
 * Stores opened within one test share its directory and log sink, so a second Open stands for a
 * restart. The last test covers the copies kept of damaged entries: their names, their order and
 * their limit.
 */
using System.Text;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Storage;

/// <summary>Entries that cannot be read as asked give the default and a log line, never an exception.</summary>
public sealed class SaveStoreDamageTests : IDisposable
{
    readonly TempDirectory _dir = new();
    readonly MemoryLogSink _logged = new();

    public void Dispose() => _dir.Dispose();

    SaveStore Open() => new(_dir.Path, new Log(_logged));

    /// <summary>
    /// The file must be named by SaveKeys.FileStem, or the store would not find it under the key.
    /// File.WriteAllBytes creates no folders, so this relies on the entries folder being there once
    /// a store has been opened.
    /// </summary>
    void WriteEntryFile(string key, byte[] content)
    {
        var store = Open();
        File.WriteAllBytes(Path.Combine(store.EntriesDirectory, SaveKeys.FileStem(key) + ".entry"), content);
    }

    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// A readable entry is a header line, then a JSON object with "type" and "value". The rows
    /// break this at different depths: 99999999999 is a valid JSON number but exceeds the int
    /// maximum of 2147483647. The last three rows are well formed but hold another type, another
    /// kind of entry or another version.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", [] },
        { "random bytes", [0xFF, 0x00, 0x13, 0x37, 0x80] },
        { "header only", Bytes("BKSAVE1 value\n") },
        { "cut off in the middle", Bytes("BKSAVE1 value\n{\"type\":\"int\",\"val") },
        { "not an object", Bytes("BKSAVE1 value\n[1,2]") },
        { "no value member", Bytes("BKSAVE1 value\n{\"type\":\"int\"}") },
        { "text where a number belongs", Bytes("BKSAVE1 value\n{\"type\":\"int\",\"value\":\"12\"}") },
        { "fraction where a whole number belongs", Bytes("BKSAVE1 value\n{\"type\":\"int\",\"value\":1.5}") },
        { "number too big for int", Bytes("BKSAVE1 value\n{\"type\":\"int\",\"value\":99999999999}") },
        { "null for an int", Bytes("BKSAVE1 value\n{\"type\":\"int\",\"value\":null}") },
        { "a float entry", Bytes("BKSAVE1 value\n{\"type\":\"float\",\"value\":2}") },
        { "a raw entry", Bytes("BKSAVE1 raw\n42") },
        { "unknown format version", Bytes("BKSAVE9 value\n{\"type\":\"int\",\"value\":2}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_entry_reads_as_the_default_with_a_log_line(string damage, byte[] content)
    {
        WriteEntryFile("Language", content);
        // Drops what WriteEntryFile's own store may have logged, so the warning checked below
        // comes from the store opened next.
        _logged.Clear();

        var store = Open();
        Assert.Equal(7, store.GetInt("Language", 7));
        // The default of 7 alone would look the same as a stored 7; TryGet shows that no value was
        // found.
        Assert.False(store.TryGet<int>("Language", out _), damage);
        Assert.True(_logged.Contains("\"Language\"", LogLevel.Warning), damage);
    }

    [Fact]
    public void A_value_asked_for_as_another_type_gives_the_default_and_stays_intact()
    {
        var store = Open();
        store.SetString("CardFilter", "3");
        Assert.Equal(-1, store.GetInt("CardFilter", -1));
        // The same read is repeated on purpose: with one report per read, the Assert.Single below
        // would find two entries.
        Assert.Equal(-1, store.GetInt("CardFilter", -1));
        Assert.Empty(store.Get("CardFilter", new List<string>()));
        // Reported once per key and type, however often a screen asks.
        Assert.Single(_logged.Entries, e => e.Message.Contains("cannot be read as int", StringComparison.Ordinal));
        Assert.True(_logged.Contains("cannot be read as string[]", LogLevel.Warning));
        // A new store has to read the file, so this shows that the failed reads neither converted
        // nor removed the stored text.
        Assert.Equal("3", Open().GetString("CardFilter"));
    }

    [Fact]
    public void A_damaged_entry_can_be_overwritten()
    {
        WriteEntryFile("SoundVolume", [1, 2, 3]);
        var store = Open();
        Assert.Equal(SaveResult.Saved, store.SetFloat("SoundVolume", 0.5f));
        Assert.Equal(0.5f, Open().GetFloat("SoundVolume"));
    }

    [Fact]
    public void A_damaged_list_element_spoils_only_that_entry()
    {
        WriteEntryFile("Ids", Bytes("BKSAVE1 value\n{\"type\":\"int[]\",\"value\":[1,\"two\",3]}"));
        var store = Open();
        store.SetInt("Other", 4);
        // One bad element costs the whole list: the result is the null default, not a shortened
        // list of 1 and 3.
        Assert.Null(store.Get<List<int>?>("Ids", null));
        Assert.Equal(4, store.GetInt("Other"));
    }

    [Fact]
    public void Damaged_entries_are_kept_byte_for_byte_by_invariant_utc_time_and_only_the_newest_stay()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // A Buddhist-calendar culture would name the year 2569 if the name followed the culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
        try
        {
            var store = Open();
            var utc = new DateTime(2026, 12, 27, 10, 15, 30, 250, DateTimeKind.Utc);
            // Seven copies with a limit of five push out copies 0 and 1 and leave 2 to 6. The
            // times lie one second apart, so each copy gets its own name.
            for (byte damage = 0; damage < 7; damage++)
            {
                WriteEntryFile("GameEngineUser", [damage, 0, 0, 0]);
                var kept = store.KeepDamagedCopy("GameEngineUser", utc.AddSeconds(damage), keep: 5);
                Assert.Equal([damage, 0, 0, 0], File.ReadAllBytes(kept!));
            }

            var names = Directory.GetFiles(store.DamagedDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(5, names.Count);
            // The oldest survivor is copy 2, so its time is 10:15:30.250 plus two seconds, written
            // as 101532250. Capitals in the key become ^ and the small letter. The digits have a
            // fixed width, so ordinal name order is also time order.
            Assert.Equal("k_^game^engine^user.20261227T101532250Z.entry", names[0]);
            Assert.Equal([2, 0, 0, 0], File.ReadAllBytes(Path.Combine(store.DamagedDirectory, names[0]!)));
            Assert.Equal([6, 0, 0, 0], File.ReadAllBytes(Path.Combine(store.DamagedDirectory, names[^1]!)));
            // A key without an entry file has nothing to copy and gives null.
            Assert.Null(store.KeepDamagedCopy("NothingThere", utc, keep: 5));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
