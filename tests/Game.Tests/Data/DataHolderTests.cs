/*
 * Exercises DataHolder, the single holder of the design tables, from loading through lookup to
 * saving. GameConfigurationHolder.Source decides where a document comes from: application data or
 * packaged text while playing, a file under DataPath at design time. Init builds the tables from
 * that document, and the static accessors then read them through the current instance. Source, the
 * instance and the log hook are reached through static members, so the order matters: a test sets
 * the source, calls Init or a DesignData load, and only then reads rows.
 */
using BattleKit.Json;
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Data;

public sealed class DataHolderTests : IDisposable
{
    // Design data belongs to a runtime: each test has its own.
    private readonly Runtime _runtime = DesignData.NewRuntime();

    /// <summary>
    /// Collects the lines written to DataLog.Engine, so that a test can check what was reported.
    /// </summary>
    private readonly List<string> _engineLog = [];
    /// <summary>
    /// A fresh name for each test. The directory appears only when a test saves, which is why
    /// Dispose checks that it exists.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "battlekit-data-" + Guid.NewGuid().ToString("N"));

    public DataHolderTests() => DataLog.Engine = _engineLog.Add;

    public void Dispose()
    {
        _runtime.Dispose();
        if (Directory.Exists(_dataPath))
        {
            Directory.Delete(_dataPath, recursive: true);
        }
    }

    /// <summary>
    /// Builds a JSON array by putting the row index in place of each "#". With the template
    /// {"iD":#} and a count of 3, the rows get the ids 0, 1 and 2. A template without "#" is
    /// repeated as it is.
    /// </summary>
    private static string Rows(string template, int count) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => template.Replace("#", i.ToString(System.Globalization.CultureInfo.InvariantCulture)))) + "]";

    /// <summary>
    /// Points the source at packaged text in play mode. Unless a test supplies application data,
    /// that delegate returns null and the packaged text is used. The returned document is a
    /// separate parse of the same text and not the one Init will hold.
    /// </summary>
    private static GameConfigurationHolder PlayFrom(string packagedText, Func<GameConfigurationHolder?>? applicationData = null)
    {
        GameConfigurationHolder.Source = new DesignDataSource
        {
            IsPlaying = true,
            PackagedDocumentText = packagedText,
            ApplicationData = applicationData ?? (() => null),
        };
        return FieldJson.Deserialize<GameConfigurationHolder>(packagedText)!;
    }

    [Fact]
    public void A_document_of_only_its_header_loads_every_table_empty_with_one_language()
    {
        PlayFrom("""{"Incremental":3,"Version":"1.0_3","DateTimeStamp":"01-01-2026 10:00:00"}""");
        var holder = DataHolder.Instance();

        Assert.True(holder.Init(), holder.LastLoadError?.ToString());

        Assert.Equal(3, holder.gameConfigurations!.Incremental);
        BaseData[] tables =
        [
            DataHolder.Items()!, DataHolder.Dialogs()!, DataHolder.Helps()!, DataHolder.Quests()!, DataHolder.Units()!,
            DataHolder.Achivements()!, DataHolder.Skills()!, DataHolder.Cards()!, DataHolder.Chests()!, DataHolder.Arenas()!,
            DataHolder.Camps()!, DataHolder.GameEvents()!, DataHolder.Trophies()!, DataHolder.GameTitles()!,
            DataHolder.Emoticons()!, DataHolder.GameAvatars()!, DataHolder.EmoticonCombos()!,
        ];
        Assert.All(tables, table => Assert.Equal(0, table.GetDataCount()));
        // Without any LanguageData the list still holds language 0, so there is a language to size
        // the texts of new rows by.
        Assert.Equal([0], DataHolder.Languages()!.languageIDs);
        Assert.Equal("Afrikaans", DataHolder.Language(0));
    }

    [Fact]
    public void Before_the_first_load_there_are_no_tables_and_last_ids_start_the_numbering()
    {
        Assert.Null(DataHolder.Cards());
        Assert.Null(DataHolder.Instance().gameConfigurations);
        // New rows get the last id plus one. With no rows, cards report -1 and so start at 0,
        // while achievements report 0 and start at 1.
        Assert.Equal(-1, DataHolder.LastCardID());
        Assert.Equal(0, DataHolder.LastAchivementID());
        Assert.Throws<InvalidOperationException>(() => DataHolder.Card(0));
    }

    [Fact]
    public void A_second_holder_does_not_replace_the_first()
    {
        var first = DataHolder.Instance();
        // Constructing another holder is allowed but only logs a line. The static accessors go on
        // using the first one.
        var second = new DataHolder();
        Assert.Same(first, DataHolder.Instance());
        Assert.NotSame(first, second);
        Assert.Contains("There is already an instance of DataHolder!", _engineLog);
    }

    /// <summary>
    /// Each row gives a table, a row template and an accessor. The accessor is a delegate because
    /// this data is not tied to a load: the lookup must run after the test has filled the table.
    /// </summary>
    public static TheoryData<string, string, Func<int, object>> ClampedAccessors() => new()
    {
        { "ItemData", "{}", i => DataHolder.Item(i) },
        { "DialogData", "{}", i => DataHolder.Dialog(i) },
        { "HelpData", "{}", i => DataHolder.Help(i) },
        { "QuestData", "{\"iD\":#}", i => DataHolder.Quest(i) },
        { "UnitData", "{}", i => DataHolder.Unit(i) },
        { "AchivementData", "{\"iD\":#}", i => DataHolder.Achivement(i) },
        { "SkillData", "{\"iD\":#}", i => DataHolder.Skill(i) },
        { "CardData", "{\"iD\":#}", i => DataHolder.Card(i) },
        { "ChestData", "{\"iD\":#}", i => DataHolder.Chest(i) },
        { "ArenaData", "{\"iD\":#}", i => DataHolder.Arena(i) },
        { "CampData", "{\"iD\":#}", i => DataHolder.Camp(i) },
        { "GameEventData", "{}", i => DataHolder.GameEvent(i) },
        { "TrophyData", "{}", i => DataHolder.Trophy(i) },
        { "GameTitleData", "{}", i => DataHolder.GameTitle(i) },
        { "EmoticonData", "{\"iD\":#}", i => DataHolder.Emoticon(i) },
        { "EmoticonComboData", "{\"iD\":#}", i => DataHolder.EmoticonCombo(i) },
        { "GameAvatarData", "{}", i => DataHolder.GameAvatar(i) },
    };

    [Theory]
    [MemberData(nameof(ClampedAccessors))]
    public void Rows_past_the_end_give_the_last_row_and_negative_or_empty_is_out_of_range(string table, string row, Func<int, object> accessor)
    {
        // Twelve rows make 11 the last valid index, so 12 and 40 must both give that same object.
        // Index 10 must differ, which shows that the accessor does not return the last row for
        // everything.
        DesignData.Load(DesignData.Document((table, Rows(row, 12))));
        var last = accessor(11);
        Assert.Same(last, accessor(12));
        Assert.Same(last, accessor(40));
        Assert.NotSame(last, accessor(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => accessor(-1));

        // An empty table has no last row to fall back on, so even index 0 throws.
        DesignData.LoadEmpty();
        Assert.Throws<ArgumentOutOfRangeException>(() => accessor(0));
    }

    [Fact]
    public void Arenas_past_the_end_give_the_row_at_the_last_arenas_id()
    {
        DesignData.Load(DesignData.Document(("ArenaData", Rows("{\"iD\":#}", 10))));
        Assert.Equal(9, DataHolder.Arena(10).iD);
        Assert.Equal(9, DataHolder.Arena(99).iD);

        // The lookup goes by the last row's iD, not by the table's length.
        DesignData.Load(DesignData.Document(("ArenaData", "[{\"iD\":0},{\"iD\":1},{\"iD\":2},{\"iD\":1}]")));
        // Index 7 is past the four rows, and the last row has iD 1. The lookup therefore gives the
        // row at index 1 and not the one at index 3, although both carry that iD.
        Assert.Same(DataHolder.Arena(1), DataHolder.Arena(7));
    }

    [Fact]
    public void New_rows_are_numbered_after_the_last_row_in_table_order()
    {
        DesignData.LoadEmpty();
        Assert.Equal(0, DataHolder.LastAchivementID());
        Assert.Equal(1, new Achivement().iD);
        Assert.Equal(-1, DataHolder.LastCardID());
        Assert.Equal(0, new Card().iD);

        DesignData.Load(DesignData.Document(("CardData", "[{\"iD\":0},{\"iD\":20},{\"iD\":7}]")));
        // The last row in table order has iD 7, so the next is 8, even though 20 is in use further
        // up.
        Assert.Equal(8, new Card().iD);
        // The card made on the line before was not added to the table, so it used up no number and
        // the added row gets 8 as well.
        DataHolder.Cards()!.AddCard();
        Assert.Equal(8, DataHolder.Card(3).iD);
        Assert.Equal(0, new GameTitle().iD);
    }

    [Fact]
    public void New_rows_take_their_texts_from_the_language_list_of_the_same_load()
    {
        var holder = DesignData.Load(DesignData.Document(("LanguageData", "12\n17\n39"), ("CardData", "[{\"iD\":0}]")));
        // The card's JSON has no texts. The row gets one entry for each of the three language
        // lines.
        Assert.Equal(3, DataHolder.Card(0).languageItem.Length);
        Assert.Equal(["English", "French", "Spanish"], DataHolder.Languages()!.GetNameList(false));

        // A later load with a shorter list sizes its rows by that list, not by the one still held.
        Assert.True(holder.Init(DesignData.Document(("CardData", "[{\"iD\":0}]")), out _));
        // This document has no LanguageData, so its list falls back to one language. Three entries
        // here would mean that the rows were sized while the old list was still in use.
        Assert.Single(DataHolder.Card(0).languageItem);
    }

    [Fact]
    public void Emoticons_are_found_by_pack()
    {
        DesignData.Load(DesignData.Document(("EmoticonData", "[{\"emoticonNameType\":1},{\"emoticonNameType\":4},{\"emoticonNameType\":1}]")));
        // The result holds row indexes, not rows: the first and third rows have the value 1, which
        // is Orc.
        Assert.Equal([0, 2], DataHolder.EmoticonsByPackageName(EmoticonPackageName.Orc));
        Assert.Empty(DataHolder.EmoticonsByPackageName(EmoticonPackageName.King));
    }

    [Fact]
    public void Attributes_are_read_and_written_by_exact_field_name()
    {
        var document = new GameConfigurationHolder { Incremental = 41 };
        // A table that is not set, and a name in the wrong case, both read as empty text instead
        // of null or an exception.
        Assert.Equal("", document.GetAttribute("CardData"));
        Assert.Equal("41", document.GetAttribute("Incremental"));
        Assert.Equal("", document.GetAttribute("carddata"));
        document.SaveAttribute("CardData", "[]");
        // A name that matches no field is ignored without an exception. Incremental can be read as
        // text but not written this way, so it stays 41 below.
        document.SaveAttribute("NoSuchTable", "x");
        document.SaveAttribute("Incremental", "7");
        Assert.Equal("[]", document.CardData);
        Assert.Equal(41, document.Incremental);
    }

    [Fact]
    public void The_application_data_document_wins_over_the_packaged_one()
    {
        var served = new GameConfigurationHolder { Incremental = 9 };
        PlayFrom("""{"Incremental":1}""", () => served);
        Assert.True(DataHolder.Instance().Init());
        // The served object itself is held, not a copy, so an edit to one is an edit to the other.
        Assert.Same(served, DataHolder.Instance().gameConfigurations);
    }

    [Fact]
    public void A_reload_that_brings_the_same_document_text_keeps_the_tables_and_a_changed_text_rebuilds_them()
    {
        string Doc(int mana) => FieldJson.Serialize(new GameConfigurationHolder { Incremental = 1, CardData = "[{\"iD\":0,\"mana\":" + mana + "}]" });
        // The delegates below capture this variable and not its value, so assigning it later
        // changes what the next Init sees.
        var text = Doc(4);
        GameConfigurationHolder.Source = new DesignDataSource
        {
            IsPlaying = true,
            ApplicationData = () => FieldJson.Deserialize<GameConfigurationHolder>(text),
            ApplicationDataText = () => text,
        };
        var holder = DataHolder.Instance();
        Assert.True(holder.Init());
        var cards = DataHolder.Cards();

        // An equal text, not the same string: the tables were built from it already.
        text = new string(Doc(4));
        Assert.True(holder.Init());
        // The same table object shows that nothing was rebuilt, so references that callers hold
        // stay current.
        Assert.Same(cards, DataHolder.Cards());

        text = Doc(7);
        Assert.True(holder.Init());
        // A rebuild makes new table objects. A reference taken before it still shows the old rows,
        // so callers have to fetch the table again.
        Assert.NotSame(cards, DataHolder.Cards());
        Assert.Equal(7, DataHolder.Card(0).mana);

        // A text that does not load keeps the tables; the same text again is tried again, not taken as loaded.
        text = "{\"Incremental\":\"x\"}";
        GameConfigurationHolder.Source = new DesignDataSource { IsPlaying = true, ApplicationDataText = () => text, PackagedDocumentText = text };
        Assert.False(holder.Init());
        // The second call is the point of this step. Had the failed text been remembered as
        // loaded, this call would find it unchanged and return true.
        Assert.False(holder.Init());
        Assert.Equal(7, DataHolder.Card(0).mana);
    }

    [Fact]
    public void The_design_time_save_stamps_the_document_and_writes_it_whole()
    {
        var source = new DesignDataSource
        {
            IsPlaying = false,
            DataPath = _dataPath,
            ApplicationVersion = "1.520",
            Clock = () => new DateTime(2026, 3, 4, 17, 5, 9, DateTimeKind.Local),
        };
        GameConfigurationHolder.Source = source;
        var holder = DesignData.Load(DesignData.Document(("CardData", "[{\"iD\":0,\"mana\":4}]"), ("LanguageData", "12\n18")));
        // The save adds one before it writes, so 41 becomes 42. Version is then the application
        // version, an underscore and that number.
        holder.gameConfigurations!.Incremental = 41;

        holder.SaveConfigurationToFile();

        Assert.Equal(42, holder.gameConfigurations.Incremental);
        Assert.Equal("1.520_42", holder.gameConfigurations.Version);
        Assert.Equal("04-03-2026 17:05:09", holder.gameConfigurations.DateTimeStamp);
        var path = _dataPath + "/Game/AssetDatabase/Data/GameConfig_GameConfigurationHolder.txt";
        var text = File.ReadAllText(path);
        Assert.StartsWith("{\"Incremental\":42,", text);
        Assert.Equal(holder.gameConfigurations.ToJson(), text);
        // No file with the ".saving" suffix may be left beside the document once the save has
        // finished.
        Assert.False(File.Exists(path + ".saving"));

        // Dropping the instance makes the next call create an empty holder. With IsPlaying false
        // it has to read the file just written, so the check covers the disk and not memory.
        DataHolder.instance = null;
        Assert.True(DataHolder.Instance().Init());
        Assert.Equal(text, DataHolder.Instance().gameConfigurations!.ToJson());
        Assert.Equal(4, DataHolder.Card(0).mana);
    }

    [Fact]
    public void Tables_written_back_and_saved_round_trip_unchanged_but_for_the_increment()
    {
        // Each save stamps the time; a fixed clock keeps the two saves' stamps equal whenever they run.
        GameConfigurationHolder.Source = new DesignDataSource
        {
            IsPlaying = false,
            DataPath = _dataPath,
            Clock = () => new DateTime(2026, 3, 4, 17, 5, 9, DateTimeKind.Local),
        };
        var holder = DesignData.Load(DesignData.Document(
            ("CardData", "[{\"iD\":0,\"languageItem\":[{\"Name\":\"Archer\",\"Description\":\"d\"}]}]"),
            ("UnitData", "[{\"skills\":[1,2]}]")));
        // SaveData writes a table's rows back into the document's text field. It comes before the
        // file save, which writes the document, so that the file holds the tables as they would be
        // saved.
        DataHolder.Cards()!.SaveData();
        DataHolder.Units()!.SaveData();
        holder.SaveConfigurationToFile();
        var first = File.ReadAllText(_dataPath + GameConfigurationHolder.RelativePath);

        // The second round starts from the file alone, so anything lost or reshaped by reading or
        // writing shows up in the second text.
        DataHolder.instance = null;
        Assert.True(DataHolder.Instance().Init());
        DataHolder.Cards()!.SaveData();
        DataHolder.Units()!.SaveData();
        DataHolder.Instance().SaveConfigurationToFile();
        var second = File.ReadAllText(_dataPath + GameConfigurationHolder.RelativePath);

        // The first save gives number 1 and the second 2. The number appears in Incremental and at
        // the end of Version, so both are replaced in the expected text and everything else must
        // match exactly.
        Assert.Equal(first.Replace("\"Incremental\":1,", "\"Incremental\":2,").Replace("_1\"", "_2\""), second);
    }
}
