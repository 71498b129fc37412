using System.Numerics;
using System.Text.Json.Nodes;
using BattleKit.App;
using BattleKit.Backend.Services.Translation;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Tools;

/// <summary>
/// The batch translation in its own scene, as `--scene TranslateTables --tool-data DIR` starts it, against the
/// backend's translation stand-in on loopback, on a copy of the shipped document cut down to English and Vietnamese.
/// </summary>
public sealed class TranslateToolTests : IAsyncLifetime
{
    // The 13 tables and their texts in the order the run examines them ("rule" is the GameEvent's rule list).
    static readonly (string Table, string[] Texts)[] Examined =
    [
        ("DialogData", ["Name"]), ("ChestData", ["Name"]), ("AchivementData", ["Name", "Description"]),
        ("ArenaData", ["Name", "Description"]), ("CardData", ["Name", "Description"]), ("ItemData", ["Name", "Description"]),
        ("UnitData", ["Description"]), ("GameEventData", ["Name", "Description", "rule"]), ("TrophyData", ["Name", "Description"]),
        ("GameTitleData", ["Name", "Description"]), ("HelpData", ["Name"]), ("EmoticonData", ["Description"]), ("EmoticonComboData", ["Description"]),
    ];

    /// <summary>
    /// Set by InitializeAsync before a test body runs. The runner and the game below stay null
    /// until the test calls Start.
    /// </summary>
    BackendFixture _fixture = null!;
    HeadlessRunner _runner = null!;
    GameHost _game = null!;
    string _toolData = "";

    TranslationStandIn StandIn => _fixture.Host.Services.GetRequiredService<TranslationStandIn>();

    /// <summary>
    /// Built from `_toolData` at each read, so it names the right file only after the test has
    /// chosen its folder.
    /// </summary>
    string DocumentFile => Path.Combine(_toolData, "Game", "AssetDatabase", "Data", "GameConfig_GameConfigurationHolder.txt");

    public async Task InitializeAsync() => _fixture = await BackendFixture.StartAsync();

    /// <summary>
    /// Tears down in reverse of the set-up: the game runs on the runner's runtime and is connected
    /// to the fixture's backend, so both must outlive it.
    /// </summary>
    public async Task DisposeAsync()
    {
        // A test that fails before Start has neither a game nor a runner, despite the non-nullable
        // field types.
        if (_game is not null)
            await _game.DisposeAsync();
        _runner?.Dispose();
        await _fixture.DisposeAsync();
    }

    /// <summary>
    /// A table is kept in the document as a string that itself holds JSON, so it has to be parsed a
    /// second time. The array returned is detached from the document: changes to it are lost unless
    /// Put writes them back.
    /// </summary>
    static JsonArray Rows(JsonObject doc, string table) => JsonNode.Parse(doc[table]!.GetValue<string>())!.AsArray();

    /// <summary>
    /// Turns the rows back into the string form that Rows expects, replacing the table's old value.
    /// </summary>
    static void Put(JsonObject doc, string table, JsonArray rows) => doc[table] = rows.ToJsonString();

    /// <summary>
    /// Rule texts have a list of their own under "rules", while the other texts share
    /// "languageItem". The result is null when the key is absent or does not hold an array.
    /// </summary>
    static JsonArray? List(JsonNode row, string text) => (text == "rule" ? row["rules"] : row["languageItem"]) as JsonArray;

    /// <summary>
    /// The index is the language's position: 0 for English, 1 for Vietnamese. A missing list, a
    /// list that is too short and a missing property all read as "", so a row one item short counts
    /// as untranslated just like one with an empty text. For example, At(row, "rule", 1) reads
    /// row["rules"][1]["Name"].
    /// </summary>
    static string At(JsonNode row, string text, int language) =>
        List(row, text) is { } list && language < list.Count ? list[language]![text == "rule" ? "Name" : text]?.GetValue<string>() ?? "" : "";

    /// <summary>The shipped document with <paramref name="languages"/> languages, edited by <paramref name="edit"/>, written under the tool data folder.</summary>
    JsonObject WriteDocument(int languages, Action<JsonObject> edit)
    {
        // Parsed anew for each call, so edits made by one test do not reach the shipped file or
        // another document.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameConfig_GameConfigurationHolder.txt")))!.AsObject();
        // One line per language, matching the length to which the lists are cut below.
        doc["LanguageData"] = languages == 1 ? "12" : "12\n45";
        // Three more tables are cut as well, although Expected does not look at them, so that
        // their lists agree with the language count too. Their text arrays are empty because the
        // loop uses just the table name.
        foreach (var (table, _) in Examined.Append(("QuestData", [])).Append(("SkillData", [])).Append(("CampData", [])))
        {
            var rows = Rows(doc, table);
            foreach (var row in rows)
            {
                foreach (var list in new[] { "languageItem", "rules" })
                {
                    if (row![list] is JsonArray items)
                    {
                        // Cutting from the end keeps English at 0 and Vietnamese at 1. A list that
                        // is already short enough is left alone.
                        while (items.Count > languages)
                            items.RemoveAt(items.Count - 1);
                    }
                }
            }
            // The rows were a detached copy, so without this the cut would not reach the document.
            Put(doc, table, rows);
        }
        // Runs after the cut, so an edit can rely on index 1 being the last language, and can
        // shorten a list without it being touched again.
        edit(doc);
        Directory.CreateDirectory(Path.GetDirectoryName(DocumentFile)!);
        File.WriteAllText(DocumentFile, doc.ToJsonString());
        // The caller gets the document as written, to work out what should be sent and what should
        // have changed.
        return doc;
    }

    /// <summary>What must be sent, from the document as written: English set, Vietnamese empty (or every item text with the reset).</summary>
    static List<string> Expected(JsonObject doc, bool resetItems)
    {
        // A list and not a set: a text that occurs in two rows is expected twice.
        var sent = new List<string>();
        foreach (var (table, texts) in Examined)
        {
            foreach (var row in Rows(doc, table))
            {
                // A row without language items is passed over entirely, its rules included.
                if (row!["languageItem"] is not JsonArray { Count: > 0 })
                    continue;
                foreach (var text in texts)
                {
                    var english = At(row, text, 0);
                    // "Brand new card" with an empty Vietnamese text is sent, and with a filled
                    // one it is not. The reset overrides the second case for ItemData alone, and
                    // an empty English text is left out in both.
                    if (english.Length > 0 && (At(row, text, 1).Length == 0 || (resetItems && table == "ItemData")))
                        sent.Add(english);
                }
            }
        }
        return sent;
    }

    /// <summary>
    /// The row is a position in the table's array, not an id. The table is parsed, changed and
    /// stored again in one go, so several edits to the same table build on each other.
    /// </summary>
    static void Edit(JsonObject doc, string table, int row, Action<JsonObject> change)
    {
        var rows = Rows(doc, table);
        change(rows[row]!.AsObject());
        Put(doc, table, rows);
    }

    /// <summary>
    /// Call it after WriteDocument: it hands the current `_toolData` to the game. It steps no frame
    /// itself, so a test can still arrange things before the run begins.
    /// </summary>
    void Start(bool resetItems = false)
    {
        // The game starts at the backend's clock time, so the two do not disagree about the date.
        _runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: _fixture.Host.Clock.UtcNow) { FrameTime = 1f / 30 };
        UiSystem.For(_runner.Runtime).ScreenSize = new Vector2(1280, 720);
        _game = GameHost.Create(_runner.Runtime, _fixture.NewDirectory("translate"));
        ToolComponents.Register(_runner.Runtime);
        // Registered before the scene is loaded, so that the folder is there for the scene's
        // components from the start.
        _runner.Runtime.Services.Register(new ToolDataFolder(_toolData));
        _game.Connect(new Uri(_fixture.Host.BaseUrl));
        _game.LoadFirstScene("TranslateTables");
        // The manager can be found only once the scene is loaded, and the flag has to be set
        // before the first frame is stepped.
        Manager.isResetItem = resetItems;
    }

    /// <summary>
    /// Looked up in the runtime on each use; it must not be read before Start has loaded the scene.
    /// </summary>
    TranslateManager Manager => _runner.Runtime.FindObjectOfType<TranslateManager>()!;

    /// <summary>Steps until the document is saved, checking that no frame sends more than one request.</summary>
    async Task RunToTheSaveAsync(float frameTime = 1f / 30)
    {
        // The limit is measured in real time, because game time advances by frameTime a step
        // however long the requests take.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0;
        while (!Manager.isSaved && Manager.problem.Length == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), $"not saved: {Manager.loadProgress} of {Manager.loadCount}, {Manager.loadFailed} failed");
            _runner.Step(1, frameTime);
            // loadCount is the number of requests so far, so its growth over one step is the
            // number sent in that frame.
            Assert.True(Manager.loadCount - sent <= 1, "more than one request in a frame");
            sent = Manager.loadCount;
            // Answered plus failed below sent means a request is still open. The short real delay
            // then gives the loopback answer time to arrive; without it the loop would race
            // through game time and could run into the request's timeout.
            if (Manager.loadCount > 0 && Manager.loadProgress + Manager.loadFailed < Manager.loadCount)
                await Task.Delay(1);
        }
        // The loop also ends when a problem is reported, so reaching this line does not yet mean
        // the document was saved.
        Assert.Equal("", Manager.problem);
    }

    /// <summary>
    /// Reads the file again on each call, so the tests check what is on disk and not the manager's
    /// memory.
    /// </summary>
    JsonObject Saved() => JsonNode.Parse(File.ReadAllText(DocumentFile))!.AsObject();

    [Fact]
    public async Task Exactly_the_missing_texts_go_out_and_come_back_into_the_saved_document()
    {
        // Has to come before WriteDocument, which writes to this folder.
        _toolData = _fixture.NewDirectory("tool-data");
        var written = WriteDocument(2, doc =>
        {
            // A dialog and a card description lose their Vietnamese; a new card name has none anywhere.
            Edit(doc, "DialogData", 0, r => r["languageItem"]![1]!["Name"] = "");
            Edit(doc, "CardData", 1, r => r["languageItem"]![1]!["Description"] = "");
            Edit(doc, "CardData", 2, r =>
            {
                r["languageItem"]![0]!["Name"] = "Brand new card";
                r["languageItem"]![1]!["Name"] = "";
            });
            // An empty English text is never sent, whatever the other language holds.
            Edit(doc, "CardData", 3, r =>
            {
                r["languageItem"]![0]!["Description"] = "";
                r["languageItem"]![1]!["Description"] = "";
            });
            // A dialog one item short and an event whose rules are one short.
            Edit(doc, "DialogData", 1, r => r["languageItem"]!.AsArray().RemoveAt(1));
            // Leaves the event with one rule entry, so the run has to add the second before it can
            // store a translation there.
            Edit(doc, "GameEventData", 0, r => r["rules"]!.AsArray().RemoveAt(1));
        });
        var expected = Expected(written, resetItems: false);
        // Checks the set-up itself: the dialog with the removed item must be among the expected
        // texts, or the comparison below would prove nothing about short lists.
        var dialog1 = At(Rows(written, "DialogData")[1]!, "Name", 0);
        Assert.Contains(dialog1, expected);
        Start();

        await RunToTheSaveAsync();

        var asked = StandIn.Asked.ToList();
        // Both sides are sorted, so the order of the requests is left open while missing, extra or
        // repeated texts still fail.
        Assert.Equal(expected.Order(StringComparer.Ordinal), asked.Select(a => a.Text).Order(StringComparer.Ordinal));
        Assert.All(asked, a => Assert.Equal(("en", "vi"), (a.Source, a.Target)));
        var saved = Saved();
        // One save raises the document's counter by exactly one.
        Assert.Equal(written["Incremental"]!.GetValue<int>() + 1, saved["Incremental"]!.GetValue<int>());
        // The shipped document still has the Vietnamese texts that were blanked, so it serves as
        // the answer key for the known ones.
        var packaged = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameConfig_GameConfigurationHolder.txt")))!.AsObject();
        Assert.Equal(At(Rows(packaged, "DialogData")[0]!, "Name", 1), At(Rows(saved, "DialogData")[0]!, "Name", 1));
        Assert.Equal(At(Rows(packaged, "CardData")[1]!, "Description", 1), At(Rows(saved, "CardData")[1]!, "Description", 1));
        Assert.Equal("[vi] Brand new card", At(Rows(saved, "CardData")[2]!, "Name", 1));
        Assert.Equal("", At(Rows(saved, "CardData")[3]!, "Description", 1));
        Assert.Equal(At(Rows(packaged, "DialogData")[1]!, "Name", 1), At(Rows(saved, "DialogData")[1]!, "Name", 1));
        // The shortened list has grown back to one entry per language, and the next check covers
        // the text in it.
        Assert.Equal(2, Rows(saved, "GameEventData")[0]!["rules"]!.AsArray().Count);
        Assert.Equal(At(Rows(packaged, "GameEventData")[0]!, "rule", 1), At(Rows(saved, "GameEventData")[0]!, "rule", 1));
        // English stays as it was.
        Assert.Equal(At(Rows(written, "ChestData")[0]!, "Name", 0), At(Rows(saved, "ChestData")[0]!, "Name", 0));
        Assert.Contains("All Translate completed", Manager.lines);
    }

    [Fact]
    public async Task The_item_reset_sends_every_item_text_again_and_keeps_the_other_tables_filled_texts()
    {
        _toolData = _fixture.NewDirectory("tool-data");
        // No edits are needed: with the reset, item texts are due although their Vietnamese is
        // filled.
        var written = WriteDocument(2, _ => { });
        var expected = Expected(written, resetItems: true);
        // Two empty lists would compare equal below, so the expectation itself must hold
        // something.
        Assert.NotEmpty(expected);
        Start(resetItems: true);

        await RunToTheSaveAsync();

        Assert.Equal(expected.Order(StringComparer.Ordinal), StandIn.Asked.Select(a => a.Text).Order(StringComparer.Ordinal));
        // A lower bound that does not rest on Expected: at least as many requests as there are
        // item rows.
        Assert.True(StandIn.Asked.Count >= Rows(written, "ItemData").Count, "every item name went out again");
    }

    [Fact]
    public async Task One_language_sends_nothing_and_saves_at_once()
    {
        _toolData = _fixture.NewDirectory("tool-data");
        // Cut to one language, the lists have no second entry to fill. The empty run must still
        // save, which the raised counter at the end shows.
        var written = WriteDocument(1, _ => { });
        Start();
        // The scene's first frames: the backend becomes known, then the run scans and saves in the same frame.
        await _runner.StepUntilAsync(() => Manager.isSaved || Manager.problem.Length > 0, 120);

        Assert.Equal(0, Manager.loadCount);
        Assert.Empty(StandIn.Asked);
        Assert.Contains("Total 0", Manager.lines);
        Assert.Equal(written["Incremental"]!.GetValue<int>() + 1, Saved()["Incremental"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_failing_and_a_hanging_request_still_end_the_run_with_a_saved_document_and_a_failure_summary()
    {
        _toolData = _fixture.NewDirectory("tool-data");
        WriteDocument(2, doc =>
        {
            Edit(doc, "DialogData", 0, r => r["languageItem"]![1]!["Name"] = "");
            Edit(doc, "CardData", 2, r =>
            {
                r["languageItem"]![0]!["Name"] = "Failing card";
                r["languageItem"]![1]!["Name"] = "";
            });
            Edit(doc, "CardData", 4, r =>
            {
                r["languageItem"]![0]!["Name"] = "Hanging card";
                r["languageItem"]![1]!["Name"] = "";
            });
        });
        // Misbehaviour is keyed by the English text, so it strikes these two cards and leaves the
        // dialog's request alone. It is set before Start so that it is in place when the requests
        // go out.
        StandIn.Misbehaving["Failing card"] = TranslationStandIn.Misbehaviour.Fail;
        StandIn.Misbehaving["Hanging card"] = TranslationStandIn.Misbehaviour.Hang;
        Start();

        // Half a second of game time a frame: the hanging request's 200 s run out in some 400 frames.
        await RunToTheSaveAsync(0.5f);

        // The dialog and the two cards make three requests. The failing and the hanging one are
        // the two failures, which leaves one answered.
        Assert.Equal(3, Manager.loadCount);
        Assert.Equal(2, Manager.loadFailed);
        Assert.Contains(Manager.lines, l => l.StartsWith("Translate failures: 2 of 3", StringComparison.Ordinal));
        var saved = Saved();
        // A failed text stays empty instead of receiving a placeholder, so by the rule in Expected
        // it would be due again in another run.
        Assert.Equal("", At(Rows(saved, "CardData")[2]!, "Name", 1));
        Assert.Equal("", At(Rows(saved, "CardData")[4]!, "Name", 1));
        Assert.NotEqual("", At(Rows(saved, "DialogData")[0]!, "Name", 1));
    }
}
