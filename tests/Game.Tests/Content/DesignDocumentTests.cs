/*
 * Follows the design document through its life: loading it in play, saving it at design time, and
 * stamping it from the generator. Loading and saving go through the static
 * GameConfigurationHolder.Source, which must be set before DataHolder.Init runs, because it
 * decides where the document is read and written. Stamping works on a DesignBuilder and a file
 * path instead. Each test gets its own runtime and its own temporary path, and both are cleaned up
 * in Dispose.
 */
using BattleKit.Content;
using BattleKit.Content.Design;
using BattleKit.Json;
using BattleKit.Platform;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Content;

public sealed class DesignDocumentTests : IDisposable
{
    // Design data belongs to a runtime: each test has its own.
    private readonly Runtime _runtime = DesignData.NewRuntime();

    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "battlekit-design-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _runtime.Dispose();
        // Only the tests that write files create this folder, and deleting a folder that does not
        // exist would throw.
        if (Directory.Exists(_dataPath))
        {
            Directory.Delete(_dataPath, recursive: true);
        }
    }

    [Fact]
    public void The_packaged_document_loads_as_the_game_loads_it()
    {
        // In play mode the document is handed over as text, so this load needs no data path.
        GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = true, PackagedDocumentText = File.ReadAllText(PackagedContent.DocumentFile) };
        var holder = DataHolder.Instance();

        Assert.True(holder.Init(), holder.LastLoadError?.ToString());

        Assert.Equal(9, DataHolder.Languages()!.GetDataCount());
        Assert.Equal("English", DataHolder.Language(0));
        Assert.Equal("Vietnamese", DataHolder.Language(1));
        Assert.Equal(" Chinese (Simplified)", DataHolder.Language(2));
        // Range(3, 6) gives the indexes 3 to 8, which together with the three names above covers
        // the nine languages.
        Assert.Equal(["Japanese", "Korean", "Spanish", "Portuguese", "French", "German"], Enumerable.Range(3, 6).Select(DataHolder.Language));
        Assert.Equal("金币不足！", DataHolder.Dialog(86).GetName(2));
        Assert.True(DataHolder.Cards()!.GetDataCount() >= 178);
        Assert.Equal("Castle", DataHolder.Unit(DataHolder.Card(152).unitId).GetName(0));
        Assert.Equal("Not enough coins!", DataHolder.Dialog(86).GetName(0));
        Assert.Equal("Không đủ xu!", DataHolder.Dialog(86).GetName(1));
        Assert.Equal("Pas assez de pièces !", DataHolder.Dialog(86).GetName(7));
        // Index 12 lies past the nine languages, and the text falls back to language 0 instead of
        // failing.
        Assert.Equal(DataHolder.Dialog(86).GetName(0), DataHolder.Dialog(86).GetName(12));
    }

    [Fact]
    public void A_design_time_save_changes_nothing_but_the_counter_version_and_stamp()
    {
        var original = File.ReadAllText(PackagedContent.DocumentFile);
        var saved = new DateTime(2026, 12, 26, 9, 5, 7, DateTimeKind.Local);
        // The fixed clock makes the saved stamp predictable, and the temporary data path keeps the
        // save away from the committed document.
        GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = false, DataPath = _dataPath, ApplicationVersion = "1.0.0", Clock = () => saved };
        // The folder has to exist first, because WriteAllText creates a file but not its
        // directory.
        Directory.CreateDirectory(Path.GetDirectoryName(GameConfigurationHolder.DocumentPath(GameConfigurationHolder.Source))!);
        File.WriteAllText(GameConfigurationHolder.DocumentPath(GameConfigurationHolder.Source), original);
        var holder = DataHolder.Instance();
        Assert.True(holder.Init(), holder.LastLoadError?.ToString());

        // The translation tool's save: every table writes itself back, then the document is saved whole.
        DataHolder.Achivements()!.SaveData();
        DataHolder.Arenas()!.SaveData();
        DataHolder.Camps()!.SaveData();
        DataHolder.Cards()!.SaveData();
        DataHolder.Chests()!.SaveData();
        DataHolder.Dialogs()!.SaveData();
        DataHolder.Items()!.SaveData();
        DataHolder.Languages()!.SaveData();
        DataHolder.Quests()!.SaveData();
        DataHolder.Skills()!.SaveData();
        DataHolder.Units()!.SaveData();
        DataHolder.GameEvents()!.SaveData();
        DataHolder.Trophies()!.SaveData();
        DataHolder.GameTitles()!.SaveData();
        DataHolder.Helps()!.SaveData();
        DataHolder.Emoticons()!.SaveData();
        DataHolder.GameAvatars()!.SaveData();
        DataHolder.EmoticonCombos()!.SaveData();
        holder.SaveConfigurationToFile();

        var before = FieldJson.Deserialize<GameConfigurationHolder>(original)!;
        var after = FieldJson.Deserialize<GameConfigurationHolder>(File.ReadAllText(GameConfigurationHolder.DocumentPath(GameConfigurationHolder.Source)))!;
        // The counter rises by one for the whole save, however many tables wrote themselves back
        // before it. The version is the application version with the new counter appended, and the
        // stamp puts the day before the month.
        Assert.Equal(before.Incremental + 1, after.Incremental);
        Assert.Equal("1.0.0_" + (before.Incremental + 1), after.Version);
        Assert.Equal("26-12-2026 09:05:07", after.DateTimeStamp);
        // With the three expected changes put back, the full text can be compared, so a field lost
        // or reordered by any table's save shows up as a difference.
        after.Incremental = before.Incremental;
        after.Version = before.Version;
        after.DateTimeStamp = before.DateTimeStamp;
        Assert.Equal(original, after.ToJson());
    }

    [Fact]
    public void The_committed_content_is_what_the_generator_writes()
    {
        var design = new DesignBuilder();

        // Stamp receives the present time, yet the result must equal the committed file. It
        // therefore has to keep the stored counter and stamp when the tables have not changed.
        var document = Generator.Stamp(design, PackagedContent.DocumentFile, _runtime.Clock.UtcNow);

        // A change to the generator without a new run of "dotnet run --project tools/ContentGen" shows here.
        Assert.True(document.ToJson() == File.ReadAllText(PackagedContent.DocumentFile),
            "assets/Data is stale: run dotnet run --project tools/ContentGen -- data");
        // Two separate builders given the same counter and stamp must write the same text;
        // otherwise the comparison above would fail at random.
        Assert.Equal(new DesignBuilder().Document(1, "x").ToJson(), design.Document(1, "x").ToJson());
    }

    [Fact]
    public void A_changed_table_raises_the_document_version_so_cached_copies_are_replaced()
    {
        var design = new DesignBuilder();
        var file = Path.Combine(_dataPath, ContentFiles.DocumentFile);
        Directory.CreateDirectory(_dataPath);
        // The file on disk differs from the design in one value, the mana of card 0. The test
        // holds only while the design gives that card something other than 9, since equal tables
        // would not raise the counter from 41 to 42.
        var older = PackagedContent.WithRows<Card>("CardData", rows => rows[0].mana = 9);
        older.Incremental = 41;
        File.WriteAllText(file, older.ToJson());

        var next = Generator.Stamp(design, file, new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc));

        Assert.Equal(42, next.Incremental);
        Assert.Equal("1.0.0_42", next.Version);
        // The counter must also be the first field of the written text, so the order of the fields
        // is part of what is tested.
        Assert.StartsWith("{\"Incremental\":42,", next.ToJson(), StringComparison.Ordinal);
    }
}
