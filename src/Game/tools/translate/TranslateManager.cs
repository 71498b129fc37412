/*
 * Fills the missing translations of the design tables in one routine that runs from Start to the
 * saved document. Run prepares the data source and document, then pulls table descriptions from
 * Tables one by one; their delegates let a single loop read, lengthen and store every kind of
 * record. Replies arrive through callbacks while the loop is still sending, so the counters are
 * the shared state that tells when nothing is outstanding. Save runs after that point, and Fail
 * and Log report to the screen that listens.
 */
using System.Collections;
using System.Globalization;
using BattleKit;
using BattleKit.Platform;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Tools.Google;

/// <summary>
/// The batch translation of the design tables: once it starts in its scene it walks thirteen tables, asks the
/// translation service for every text of an enabled language that is empty while its language-0 text is not (one
/// request a frame), stores the answers as they come and, when every request has ended, writes the tables back
/// and saves the document under the tool data folder with its Incremental raised. A request that fails or times
/// out ends too, its text kept; the run then logs how many did.
/// </summary>
public sealed class TranslateManager : Component
{
    /// <summary>
    /// Asks again for item names and descriptions that already have a translation; other tables are
    /// not affected. Tables reads it when the walk reaches the Item table, so it can still be set
    /// just after the component is added, as TranslateTool does for a repeated run.
    /// </summary>
    public bool isResetItem;

    /// <summary>
    /// Requests sent so far. It grows during the walk, so it is the final total only once the last
    /// table is done.
    /// </summary>
    [NotSceneField] public int loadCount;
    /// <summary>
    /// Requests that were answered, including answers that held no translation. Together with
    /// loadFailed it reaches loadCount when nothing is outstanding.
    /// </summary>
    [NotSceneField] public int loadProgress;

    /// <summary>Requests that failed or timed out.</summary>
    [NotSceneField] public int loadFailed;

    /// <summary>True once the document was saved.</summary>
    [NotSceneField] public bool isSaved;

    /// <summary>Why the run could not start or save, when it could not.</summary>
    [NotSceneField] public string problem = "";

    /// <summary>
    /// Keeps the lines logged so far, so a screen that attaches after the run began can replay them
    /// before it listens to onLog.
    /// </summary>
    [NotSceneField] public readonly List<string> lines = [];
    [NotSceneField] public Action<string>? onLog;

    /// <summary>One text of a record: how to read and store it.</summary>
    sealed record Text(Func<int, int, string> Read, Action<int, int, string> Store, bool Reset = false);

    /// <summary>A table: its records' item list, how to lengthen it (and any second list), and its texts in order.</summary>
    sealed record Table(string Name, Func<int> Count, Func<int, LanguageItem[]> Items, Action<int, int> Extend, params Text[] Texts);

    /// <summary>
    /// The work is a routine because it waits across frames for the backend and for the replies.
    /// </summary>
    protected override void Start() => StartRoutine(Run());

    /// <summary>
    /// Each "yield return null" hands control back for a frame, and each "yield break" follows a
    /// Fail, so an early end leaves isSaved false and problem filled.
    /// </summary>
    IEnumerator Run()
    {
        // The run writes its document under this folder, so without one it stops before loading
        // anything.
        if (Runtime.Services.TryGet<ToolDataFolder>() is not { } folder)
        {
            Fail("No data folder was given (--tool-data): nothing translated");
            yield break;
        }
        // The document is the one under the tool data folder; the first run there starts from the packaged one.
        var source = new DesignDataSource
        {
            IsPlaying = false,
            DataPath = folder.Path,
            ApplicationVersion = KestroSceneSettings.Current.ApplicationVersion,
        };
        // The source is put in place before the holder is initialised, and the same object gives
        // the path below, so the file checked and copied belongs to this source.
        GameConfigurationHolder.Source = source;
        var path = GameConfigurationHolder.DocumentPath(source);
        // An existing document is kept, so translations saved by an earlier run are not
        // overwritten and only the gaps are requested. With no assets root nothing is copied, and
        // Init decides whether the run can go on.
        if (!File.Exists(path) && Runtime.Resources.AssetsRoot is { } assets)
        {
            try
            {
                // File.Copy does not create missing folders, so the target's folder is made first;
                // the call does nothing when it already exists.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.Copy(Path.Combine(assets, "Data", "GameConfig_GameConfigurationHolder.txt"), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("Cannot copy the packaged document to " + path + ": " + e.Message);
                yield break;
            }
        }
        // Loading comes after the copy, so a first run finds the packaged document in place.
        var holder = DataHolder.Instance();
        if (!holder.Init(out var error))
        {
            Fail("The design document does not load: " + error);
            yield break;
        }
        // The service's address is known once the backend is.
        while (GoogleHelper.instance is not { CurrentUrl.Length: > 0 })
            yield return null;

        var languages = DataHolder.Languages()!;
        // The number of languages sets the range of j below: with 4 languages each text is tried
        // for 1, 2 and 3.
        var count = languages.GetDataCount();
        foreach (var table in Tables())
        {
            // Indexes identify records for the whole run, and late replies store by them, so
            // records must not be added, removed or reordered while requests are outstanding.
            for (var i = 0; i < table.Count(); i++)
            {
                // A record without even its language-0 text has nothing to translate from.
                if (table.Items(i).Length == 0)
                    continue;
                // Starts at 1 because language 0 is the text translated from.
                for (var j = 1; j < count; j++)
                {
                    // Must come before the reads below, as a record may hold fewer entries than
                    // there are languages and index j would then be out of range.
                    table.Extend(i, j);
                    foreach (var text in table.Texts)
                    {
                        var english = text.Read(i, 0);
                        // Skips a text with nothing to translate from, and one already translated
                        // unless its Reset flag is set. For example, a filled item name is skipped
                        // normally but requested again when isResetItem is true.
                        if (english.Length == 0 || (text.Read(i, j).Length > 0 && !text.Reset))
                            continue;
                        // Counted before sending, so the finished requests cannot exceed the total
                        // even if a callback were to run at once.
                        loadCount++;
                        // The callbacks run after i and j have moved on, and a for loop's variable
                        // is shared by all its passes. These copies belong to this request alone,
                        // so its reply is stored in the record and language it was sent for.
                        var (m, n) = (i, j);
                        // This constructor leaves the source language at "en", so the language-0
                        // text is sent as English. Exactly one of the three callbacks has to run
                        // for each request, or the wait after the walk does not end at the right
                        // moment.
                        GoogleHelper.instance!.SendTranslationApi(new GoogleTranslationRequest(languages.GetLanguageCode(j), english), response =>
                        {
                            // An answer without translations stores nothing, so the text stays as
                            // it was.
                            if (response.translations.Count > 0)
                            {
                                // The request held a single text, so the first entry is its
                                // translation. The value goes into the loaded record only; the
                                // file is written in Save.
                                text.Store(m, n, response.translations[0].translatedText);
                                Log(m.ToString(CultureInfo.InvariantCulture) + " " + n.ToString(CultureInfo.InvariantCulture) + "  " + text.Read(m, n));
                            }
                            // Stands outside the check above so that an empty answer also ends its
                            // request; otherwise the wait below would go on forever.
                            loadProgress++;
                        }, status =>
                        {
                            ApiUtils.Log("Error: " + status.ToString(CultureInfo.InvariantCulture));
                            loadFailed++;
                        }, () =>
                        {
                            ApiUtils.Log("Api call is timeout");
                            loadFailed++;
                        });
                        // The next request leaves in the next frame, never two in one.
                        yield return null;
                    }
                }
            }
        }
        // The walk is over here, so loadCount no longer changes and can serve as the target of the
        // wait.
        Log("Total " + loadCount.ToString(CultureInfo.InvariantCulture));
        // Failures count as ended too, so they cannot hold up the save: with 10 requests, 8
        // answered and 2 failed ends the wait. A run that sent nothing passes straight through.
        while (loadProgress + loadFailed < loadCount)
        {
            Log("Progress " + loadProgress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        // Runs even when no request was needed or some failed, so the translations that did arrive
        // are kept.
        Save(holder);
    }

    /// <summary>
    /// Hands each of the thirteen tables back with SaveData before the file is written. A table
    /// added to Tables needs its line here as well.
    /// </summary>
    void Save(DataHolder holder)
    {
        DataHolder.Dialogs()!.SaveData();
        DataHolder.Chests()!.SaveData();
        DataHolder.Achivements()!.SaveData();
        DataHolder.Arenas()!.SaveData();
        DataHolder.Cards()!.SaveData();
        DataHolder.Items()!.SaveData();
        DataHolder.Units()!.SaveData();
        DataHolder.GameEvents()!.SaveData();
        DataHolder.Trophies()!.SaveData();
        DataHolder.GameTitles()!.SaveData();
        DataHolder.Helps()!.SaveData();
        DataHolder.Emoticons()!.SaveData();
        DataHolder.EmoticonCombos()!.SaveData();
        try
        {
            // Comes last, after the tables have been written back. An input/output or access error
            // is turned into a problem text; other exceptions are not caught here.
            holder.SaveConfigurationToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("The document could not be saved: " + e.Message);
            // Leaves isSaved false, which also keeps the screen's "again" button disabled.
            return;
        }
        // Set before the closing lines are logged, so an onLog listener that checks it already
        // sees the finished state.
        isSaved = true;
        if (loadFailed > 0)
            Log("Translate failures: " + loadFailed.ToString(CultureInfo.InvariantCulture) + " of " + loadCount.ToString(CultureInfo.InvariantCulture) + " requests failed or timed out; their texts are kept");
        Log("All Translate completed");
    }

    /// <summary>The 13 tables and their 21 texts, in the order the run examines them.</summary>
    IEnumerable<Table> Tables()
    {
        // A table that is not there counts as having zero rows, so the walk passes over it.
        static int Rows(int? count) => count ?? 0;
        // Adds entries until index j exists: a list of 1 with j = 3 grows by three to a length of
        // 4, and a list that is long enough is left alone.
        static void Lengthen(Func<LanguageItem[]> items, Action add, int j)
        {
            // The list is fetched anew on each pass because an array cannot grow in place; a
            // reference taken once would keep its old length and the loop would not end.
            while (items().Length <= j)
                add();
        }
        // The delegates take indexes and look the record up on each call instead of holding it.
        // The tables that follow use the same pattern, varying in their texts and, for GameEvent,
        // in a second list. Being an iterator, this method builds each table only when the walk
        // asks for it.
        yield return new Table("Dialog", () => Rows(DataHolder.Dialogs()?.GetDataCount()), i => DataHolder.Dialog(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Dialog(i).languageItem, DataHolder.Dialog(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Dialog(i).GetName(j), (i, j, t) => DataHolder.Dialog(i).SetName(j, t)));
        yield return new Table("Chest", () => Rows(DataHolder.Chests()?.GetDataCount()), i => DataHolder.Chest(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Chest(i).languageItem, DataHolder.Chest(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Chest(i).GetName(j), (i, j, t) => DataHolder.Chest(i).SetName(j, t)));
        yield return new Table("Achivement", () => Rows(DataHolder.Achivements()?.GetDataCount()), i => DataHolder.Achivement(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Achivement(i).languageItem, DataHolder.Achivement(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Achivement(i).GetName(j), (i, j, t) => DataHolder.Achivement(i).SetName(j, t)),
            new Text((i, j) => DataHolder.Achivement(i).GetDescription(j), (i, j, t) => DataHolder.Achivement(i).SetDescription(j, t)));
        yield return new Table("Arena", () => Rows(DataHolder.Arenas()?.GetDataCount()), i => DataHolder.Arena(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Arena(i).languageItem, DataHolder.Arena(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Arena(i).GetName(j), (i, j, t) => DataHolder.Arena(i).SetName(j, t)),
            new Text((i, j) => DataHolder.Arena(i).GetDescription(j), (i, j, t) => DataHolder.Arena(i).SetDescription(j, t)));
        yield return new Table("Card", () => Rows(DataHolder.Cards()?.GetDataCount()), i => DataHolder.Card(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Card(i).languageItem, DataHolder.Card(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Card(i).GetName(j), (i, j, t) => DataHolder.Card(i).SetName(j, t)),
            new Text((i, j) => DataHolder.Card(i).GetDescription(j), (i, j, t) => DataHolder.Card(i).SetDescription(j, t)));
        // The only table whose texts carry a Reset flag, taken from isResetItem at the moment this
        // entry is built.
        yield return new Table("Item", () => Rows(DataHolder.Items()?.GetDataCount()), i => DataHolder.Item(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Item(i).languageItem, DataHolder.Item(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Item(i).GetName(j), (i, j, t) => DataHolder.Item(i).SetName(j, t), isResetItem),
            new Text((i, j) => DataHolder.Item(i).GetDescription(j), (i, j, t) => DataHolder.Item(i).SetDescription(j, t), isResetItem));
        // Only the description is listed for units, so their names are not requested.
        yield return new Table("Unit", () => Rows(DataHolder.Units()?.GetDataCount()), i => DataHolder.Unit(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Unit(i).languageItem, DataHolder.Unit(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Unit(i).GetDescription(j), (i, j, t) => DataHolder.Unit(i).SetDescription(j, t)));
        // A rule list shorter than the languages is lengthened like the texts, so its rule is read in range.
        yield return new Table("GameEvent", () => Rows(DataHolder.GameEvents()?.GetDataCount()), i => DataHolder.GameEvent(i).languageItem,
            (i, j) =>
            {
                // The names and descriptions live in this list, while the rules have their own,
                // which may differ in length; each is lengthened by itself.
                Lengthen(() => DataHolder.GameEvent(i).languageItem, DataHolder.GameEvent(i).AddLanguageItem, j);
                // An event without rules keeps its empty list. Its rule then reads as "" for
                // language 0, so the walk skips it and SetRule is not reached.
                if (DataHolder.GameEvent(i).rules.Length > 0)
                    Lengthen(() => DataHolder.GameEvent(i).rules, DataHolder.GameEvent(i).AddLanguageRule, j);
            },
            new Text((i, j) => DataHolder.GameEvent(i).GetName(j), (i, j, t) => DataHolder.GameEvent(i).SetName(j, t)),
            new Text((i, j) => DataHolder.GameEvent(i).GetDescription(j), (i, j, t) => DataHolder.GameEvent(i).SetDescription(j, t)),
            new Text((i, j) => DataHolder.GameEvent(i).rules.Length > 0 ? DataHolder.GameEvent(i).GetRule(j) : "", (i, j, t) => DataHolder.GameEvent(i).SetRule(j, t)));
        yield return new Table("Trophy", () => Rows(DataHolder.Trophies()?.GetDataCount()), i => DataHolder.Trophy(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Trophy(i).languageItem, DataHolder.Trophy(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Trophy(i).GetName(j), (i, j, t) => DataHolder.Trophy(i).SetName(j, t)),
            new Text((i, j) => DataHolder.Trophy(i).GetDescription(j), (i, j, t) => DataHolder.Trophy(i).SetDescription(j, t)));
        yield return new Table("GameTitle", () => Rows(DataHolder.GameTitles()?.GetDataCount()), i => DataHolder.GameTitle(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.GameTitle(i).languageItem, DataHolder.GameTitle(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.GameTitle(i).GetName(j), (i, j, t) => DataHolder.GameTitle(i).SetName(j, t)),
            new Text((i, j) => DataHolder.GameTitle(i).GetDescription(j), (i, j, t) => DataHolder.GameTitle(i).SetDescription(j, t)));
        yield return new Table("Help", () => Rows(DataHolder.Helps()?.GetDataCount()), i => DataHolder.Help(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Help(i).languageItem, DataHolder.Help(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Help(i).GetName(j), (i, j, t) => DataHolder.Help(i).SetName(j, t)));
        // As with units, only the description is translated here and in the next table.
        yield return new Table("Emoticon", () => Rows(DataHolder.Emoticons()?.GetDataCount()), i => DataHolder.Emoticon(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.Emoticon(i).languageItem, DataHolder.Emoticon(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.Emoticon(i).GetDescription(j), (i, j, t) => DataHolder.Emoticon(i).SetDescription(j, t)));
        yield return new Table("EmoticonCombo", () => Rows(DataHolder.EmoticonCombos()?.GetDataCount()), i => DataHolder.EmoticonCombo(i).languageItem,
            (i, j) => Lengthen(() => DataHolder.EmoticonCombo(i).languageItem, DataHolder.EmoticonCombo(i).AddLanguageItem, j),
            new Text((i, j) => DataHolder.EmoticonCombo(i).GetDescription(j), (i, j, t) => DataHolder.EmoticonCombo(i).SetDescription(j, t)));
    }

    /// <summary>
    /// Records why the run stopped; the caller still has to end itself. The screen shows problem in
    /// place of the counts.
    /// </summary>
    void Fail(string why)
    {
        // Set before logging, so a listener called by Log can already read it.
        problem = why;
        Log(why);
    }

    /// <summary>
    /// Sends one line to the runtime log, the kept history and the current listener, if there is
    /// one.
    /// </summary>
    void Log(string line)
    {
        Runtime.Log.Info("translate", line);
        // Added before the listener is called, so the history already includes the line being
        // announced.
        lines.Add(line);
        onLog?.Invoke(line);
    }
}
