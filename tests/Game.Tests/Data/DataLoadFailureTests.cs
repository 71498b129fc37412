/*
 * Loads a good document, then offers the holder one that fails, and checks the reported error and
 * that the old objects are still in place. BadTables breaks one table inside an otherwise valid
 * document passed to Init directly. BadSources instead makes the document itself impossible to
 * obtain through GameConfigurationHolder.Source. In both tests the good load has to come first,
 * since without it there would be nothing to keep.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Data;

/// <summary>
/// A rebuild that cannot read the document or one table reports where, and the holder keeps the whole previous
/// document and every previous table, including those that come before the bad table in the build order.
/// </summary>
public sealed class DataLoadFailureTests : IDisposable
{
    // Design data belongs to a runtime: each test has its own.
    private readonly Runtime _runtime = DesignData.NewRuntime();

    private readonly List<string> _engineLog = [];
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "battlekit-data-" + Guid.NewGuid().ToString("N"));

    public DataLoadFailureTests()
    {
        DataLog.Engine = _engineLog.Add;
    }

    public void Dispose()
    {
        // The runtime goes first, then the directory, which exists only for the case that writes a
        // broken design-time file.
        _runtime.Dispose();
        if (Directory.Exists(_dataPath))
        {
            Directory.Delete(_dataPath, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the table, its bad text, the expected row and a part of the error's text.
    /// Rows count from zero, so in "12\nseventeen" the second line is row 1. The row is null when
    /// the text does not read as an array at all, as with the unclosed EmoticonComboData.
    /// </summary>
    public static TheoryData<string, string, int?, string> BadTables() => new()
    {
        { "CardData", "not json", null, "" },
        { "CardData", "{\"iD\":0}", null, "array" },
        { "CardData", "[{\"iD\":0},{\"iD\":1,\"mana\":\"two\"}]", 1, "$[1].mana" },
        { "SkillData", "[{\"iD\":0},{\"iD\":1},{\"iD\":2,\"skillActiveType\":9}]", 2, "not a value of SkillActiveType" },
        { "UnitData", "[{\"stats\":{\"stats\":[{\"value\":true}]}}]", 0, "$[0].stats.stats[0].value" },
        { "ChestData", "[{\"arenaPack\":[{\"maxGold\":1.5}]}]", 0, "$[0].arenaPack[0].maxGold" },
        { "EmoticonComboData", "[{\"iD\":0},{\"iD\":1}", null, "" },
        { "LanguageData", "12\nseventeen", 1, "seventeen" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_that_does_not_read_is_reported_and_nothing_is_replaced(string table, string text, int? row, string detail)
    {
        // The filled tables include ones built before and after most of the broken ones, so a
        // replacement that stopped halfway would show in at least one of them.
        var holder = DesignData.Load(DesignData.Document(
            ("LanguageData", "12"), ("ItemData", "[{\"category\":5}]"), ("CardData", "[{\"iD\":0,\"mana\":3}]"),
            ("EmoticonComboData", "[{\"iD\":0}]")));
        var document = holder.gameConfigurations;
        var items = DataHolder.Items();
        var languages = DataHolder.Languages();
        var cards = DataHolder.Cards();
        var combos = DataHolder.EmoticonCombos();

        // The new document differs from the old one in languages, items and cards. If any of these
        // were put in place before the bad table was met, the checks below would see it.
        var next = DesignData.Document(("LanguageData", "12\n18"), ("ItemData", "[{\"category\":6},{}]"), ("CardData", "[]"));
        // This overwrites the text of the table under test, so for CardData the valid empty array
        // above is replaced by the broken text.
        next.SaveAttribute(table, text);
        Assert.False(holder.Init(next, out var error));

        Assert.NotNull(error);
        Assert.Equal(table, error.Table);
        Assert.Equal(row, error.Row);
        Assert.Contains(detail, error.ToString(), StringComparison.Ordinal);
        Assert.Same(error, holder.LastLoadError);
        // Document and tables are compared by reference, because equal content could also come
        // from a rebuild. The two value checks at the end show that the kept tables were not
        // changed in place.
        Assert.Same(document, holder.gameConfigurations);
        Assert.Same(languages, DataHolder.Languages());
        Assert.Same(items, DataHolder.Items());
        Assert.Same(cards, DataHolder.Cards());
        Assert.Same(combos, DataHolder.EmoticonCombos());
        Assert.Equal(5, DataHolder.Item(0).category);
        Assert.Equal(3, DataHolder.Card(0).mana);

        // The next good load replaces everything and clears the reason.
        Assert.True(holder.Init(DesignData.Document(("CardData", "[{\"iD\":0,\"mana\":8}]")), out _));
        Assert.Equal(8, DataHolder.Card(0).mana);
        Assert.Null(holder.LastLoadError);
    }

    /// <summary>
    /// Each case carries an action instead of a ready source, since Source is static. It must not
    /// change until the test has loaded its good document.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BadSources() => new()
    {
        { "no document at all", _ => GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = true }, "no packaged document" },
        { "packaged text that does not parse", _ => GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = true, PackagedDocumentText = "{\"Incremental\":\"x\"}" }, "$.Incremental" },
        { "design-time file missing", path => GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = false, DataPath = path }, "cannot read" },
        {
            "design-time file that does not parse",
            path =>
            {
                // RelativePath is joined to the data path as plain text, and its folders must
                // exist first because File.WriteAllText does not create them.
                Directory.CreateDirectory(Path.GetDirectoryName(path + GameConfigurationHolder.RelativePath)!);
                File.WriteAllText(path + GameConfigurationHolder.RelativePath, "{\"Incremental\":1,");
                GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = false, DataPath = path };
            },
            "does not parse"
        },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_document_that_cannot_be_obtained_keeps_the_previous_one(string why, Action<string> arrange, string detail)
    {
        var holder = DesignData.Load(DesignData.Document(("CardData", "[{\"iD\":0,\"mana\":3}]")));
        var document = holder.gameConfigurations;
        arrange(_dataPath);

        Assert.False(holder.Init(), why);

        // When the document itself fails there is no table to name, so the error carries the name
        // of the document type in Table.
        Assert.Equal("GameConfigurationHolder", holder.LastLoadError!.Table);
        Assert.Contains(detail, holder.LastLoadError.ToString(), StringComparison.Ordinal);
        Assert.Same(document, holder.gameConfigurations);
        Assert.Equal(3, DataHolder.Card(0).mana);
        // The reason goes to the engine log as well as to LastLoadError, so it can be seen even if
        // the caller only looks at the returned false.
        Assert.Contains(_engineLog, line => line.Contains(detail, StringComparison.Ordinal));
    }
}
