/*
 * Makes writes fail on command through FaultyFileSystem and checks that the earlier value
 * survives. Both theories run over the rows of Writes: Before saves a first value on a working
 * disk, a second write goes through a store on _disk with a fault switched on, and a newly opened
 * store reads what is left. The fault is set after that store is open, so it strikes the write and
 * not the opening. The last test follows a refused value in memory until the disk accepts it.
 */
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Storage;

/// <summary>A write that dies or hits a full disk never costs the value that was there before.</summary>
public sealed class SaveStoreFaultTests : IDisposable
{
    readonly TempDirectory _dir = new();
    readonly MemoryLogSink _logged = new();
    readonly FaultyFileSystem _disk = new();

    public void Dispose() => _dir.Dispose();

    SaveStore Open(ISaveFileSystem? files = null) => new(_dir.Path, new Log(_logged), files);

    /// <summary>
    /// A row holds a label, the first write, the second write and a read. Reads return plain
    /// comparable values: the list becomes "1" or "2,3", and the image its red channel, 10 or 200.
    /// </summary>
    public static TheoryData<string, Func<SaveStore, SaveResult>, Func<SaveStore, SaveResult>, Func<SaveStore, object?>> Writes => new()
    {
        { "typed value", s => s.SetString("Name", "old"), s => s.SetString("Name", "new"), s => s.GetString("Name") },
        { "raw entry", s => s.SetRaw("GameEngineUser", "old"), s => s.SetRaw("GameEngineUser", "new"), s => s.GetRaw("GameEngineUser") },
        { "list", s => s.Set("Ids", new List<int> { 1 }), s => s.Set("Ids", new List<int> { 2, 3 }), s => string.Join(",", s.Get("Ids", new List<int>())) },
        { "image file", s => s.SaveImage("a.png", OnePixel(10)), s => s.SaveImage("a.png", OnePixel(200)), s => s.LoadImage("a.png")?[0, 0].R },
    };

    static PixelBuffer OnePixel(byte red)
    {
        var image = new PixelBuffer(1, 1);
        image[0, 0] = new Rgba32(red, 0, 0, 255);
        return image;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_killed_between_the_temporary_file_and_the_rename_leaves_the_previous_value(
        string kind, Func<SaveStore, SaveResult> first, Func<SaveStore, SaveResult> second, Func<SaveStore, object?> read)
    {
        var expected = Before(first, read);
        var dying = Open(_disk);
        _disk.CrashBeforeRename = true;
        // The exception must leave the store without any clean-up on the way, as a killed process
        // would. The leftover .tmp file checked next proves that the crash came after the
        // temporary file was made.
        Assert.Throws<SimulatedCrash>(() => second(dying));

        var temporaries = Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories);
        Assert.NotEmpty(temporaries);

        var restarted = Open();
        Assert.Equal(expected, read(restarted));
        // The restarted store has cleared the leftovers by now, before it writes anything itself.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(SaveResult.Saved, second(restarted));
        // Guards the rows themselves: if both writes stored the same value, the comparison with
        // the old value would prove nothing.
        Assert.NotEqual(expected, read(Open()));
        _ = kind;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_full_disk_during_a_write_leaves_the_previous_value_and_is_reported(
        string kind, Func<SaveStore, SaveResult> first, Func<SaveStore, SaveResult> second, Func<SaveStore, object?> read)
    {
        var expected = Before(first, read);
        var store = Open(_disk);
        _disk.DiskFull = true;
        Assert.Equal(SaveResult.Failed, second(store));
        Assert.True(_logged.Contains("No space left on device", LogLevel.Error), kind);

        Assert.Equal(expected, read(Open()));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_refused_value_stays_in_memory_and_Save_writes_it_once_the_disk_has_room()
    {
        Open().SetInt("Language", 1);
        var store = Open(_disk);
        _disk.DiskFull = true;
        Assert.Equal(SaveResult.Failed, store.SetInt("Language", 2));

        // Memory and disk differ from here on: this store answers 2, while a newly opened one
        // still reads 1 until a Save succeeds.
        Assert.Equal(2, store.GetInt("Language"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(SaveResult.Failed, store.Save());
        Assert.Equal(1, Open().GetInt("Language"));

        _disk.DiskFull = false;
        Assert.Equal(SaveResult.Saved, store.Save());
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, Open().GetInt("Language"));
    }

    /// <summary>
    /// Returns the value as the store reads it back, not as it was written, so it has the same form
    /// as the later reads it is compared with.
    /// </summary>
    object? Before(Func<SaveStore, SaveResult> first, Func<SaveStore, object?> read)
    {
        var store = Open();
        Assert.Equal(SaveResult.Saved, first(store));
        return read(store);
    }
}
