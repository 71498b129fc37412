/*
 * Compares two JSON serializers on a document with two levels: twelve tables are each serialized
 * to text, and those texts become string fields of one outer document that is serialized again.
 * Setup generates the rows, scales them until the document is large enough, checks that it
 * survives a round trip and leaves a runtime current for the holder rebuild. The read benchmarks
 * start from the stored text or bytes and the write benchmarks from the stored rows. Each
 * serializer has its own pair of write and read helpers, which must cover the same tables for the
 * comparison to be even.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using BattleKit.Json;
using BattleKit.Platform;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace BattleKit.Bench;

/// <summary>
/// Reading and writing a design document of about 5 MB: the document and then every table text in it, once with
/// the game's field-name serializer and once with System.Text.Json's reflection serializer on the same records.
/// Read takes the document's UTF-8 bytes (as a file or an answer holds them), ReadText the same as a string;
/// Write gives the text.
/// The trophy table is left out: the reflection serializer cannot make a TrophyReward, which has no public
/// parameterless constructor.
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*DesignDocument*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DesignDocumentBenchmarks
{
    private static readonly JsonSerializerOptions Reflection = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private string _documentText = "";
    /// <summary>
    /// The same text as _documentText in UTF-8, encoded once in Setup so that the Read benchmarks
    /// do not pay for it.
    /// </summary>
    private byte[] _documentBytes = [];
    /// <summary>
    /// Source of the Write benchmarks, which only read it; it holds the rows that _documentText was
    /// written from.
    /// </summary>
    private Tables _tables = new();
    /// <summary>
    /// Stays alive and current for the whole run because Init_DataHolder fills tables that live in
    /// its services.
    /// </summary>
    private Runtime? _runtime;

    /// <summary>The document's size in bytes, for the report.</summary>
    public int DocumentBytes => System.Text.Encoding.UTF8.GetByteCount(_documentText);

    [GlobalSetup]
    public void Setup()
    {
        // A first pass at scale 1 shows how large the document gets; its size follows the row
        // counts closely enough to compute the scale from it.
        _tables = Tables.Generate(scale: 1.0);
        _documentText = WriteFieldJson(_tables);
        if (DocumentBytes < 5_000_000)
        {
            // The extra 2% makes up for row counts being rounded down. A first document of
            // 4,000,000 bytes gives 1.25 * 1.02 = 1.275, so 50 events become 63. A document
            // already at 5,000,000 bytes or more is kept as it is, never shrunk.
            _tables = Tables.Generate(scale: 5_000_000.0 / DocumentBytes * 1.02);
            _documentText = WriteFieldJson(_tables);
        }
        Console.WriteLine($"// design document: {DocumentBytes / 1e6:F2} MB");
        _documentBytes = System.Text.Encoding.UTF8.GetBytes(_documentText);
        // The holder's tables live in a runtime's services.
        _runtime = new Runtime(new RuntimeOptions { Log = Platform.Logging.Log.Silent });
        _runtime.MakeCurrent();
        FieldJson.TryDeserialize<GameConfigurationHolder>(_documentText, out var read, out _);
        // ReadFieldJson turns a table it cannot read into an empty one, which would make the
        // benchmark look fast. Writing the result again and comparing the texts exposes that,
        // since an empty table gives a different document.
        var check = ReadFieldJson(read);
        if (WriteFieldJson(check) != _documentText)
        {
            throw new InvalidOperationException("the document does not round-trip");
        }
    }

    /// <summary>
    /// Baselines count within a category, so the ratio shown for Read_FieldJson is against this
    /// method. Only the outer document is read from bytes; the table texts inside it are strings in
    /// both read categories.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public Tables Read_SystemTextJson() => ReadReflection(JsonSerializer.Deserialize<GameConfigurationHolder>(_documentBytes, Reflection)!);

    /// <summary>
    /// A failed parse passes null on, and ReadFieldJson then throws, so a failure ends the
    /// benchmark instead of being timed.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("Read")]
    public Tables Read_FieldJson() =>
        ReadFieldJson(FieldJson.TryDeserialize<GameConfigurationHolder>(_documentBytes, out var document, out _) ? document : null);

    /// <summary>
    /// System.Text.Json parses UTF-8, so given a string it first converts it; that conversion is
    /// part of this figure and absent from Read_SystemTextJson.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("ReadText")]
    public Tables ReadText_SystemTextJson() => ReadReflection(JsonSerializer.Deserialize<GameConfigurationHolder>(_documentText, Reflection)!);

    [Benchmark]
    [BenchmarkCategory("ReadText")]
    public Tables ReadText_FieldJson() => ReadFieldJson(FieldJson.TryDeserialize<GameConfigurationHolder>(_documentText, out var document, out _) ? document : null);

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    /// <summary>
    /// Both Write benchmarks take the same rows through both levels, and returning the text keeps
    /// the work from being optimized away.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public string Write_SystemTextJson() => WriteReflection(_tables);

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string Write_FieldJson() => WriteFieldJson(_tables);

    /// <summary>The whole holder rebuild from the document text: the document, all eighteen tables, the swap.</summary>
    [Benchmark]
    [BenchmarkCategory("Init")]
    public bool Init_DataHolder()
    {
        FieldJson.TryDeserialize<GameConfigurationHolder>(_documentText, out var document, out _);
        // Relies on the runtime that Setup made current. The time covers the outer parse above as
        // well as the rebuild.
        return DataHolder.Instance().Init(document!, out _);
    }

    private static string WriteFieldJson(Tables t)
    {
        // The header values are constants, so equal rows give equal text; the round-trip check in
        // Setup depends on that. A table added here also needs a line in ReadFieldJson and in the
        // two reflection helpers.
        var document = new GameConfigurationHolder
        {
            Incremental = 7,
            Version = "1.520_7",
            DateTimeStamp = "26-12-2026 08:00:00",
            LanguageData = "12\n18",
            AchivementData = FieldJson.Serialize(t.achivements),
            ArenaData = FieldJson.Serialize(t.arenas),
            CampData = FieldJson.Serialize(t.camps),
            CardData = FieldJson.Serialize(t.cards),
            ChestData = FieldJson.Serialize(t.chests),
            DialogData = FieldJson.Serialize(t.dialogs),
            ItemData = FieldJson.Serialize(t.items),
            SkillData = FieldJson.Serialize(t.skills),
            UnitData = FieldJson.Serialize(t.units),
            GameEventData = FieldJson.Serialize(t.gameEvents),
            GameTitleData = FieldJson.Serialize(t.gameTitles),
            EmoticonData = FieldJson.Serialize(t.emoticons),
        };
        // The second level: the table texts are escaped as strings here, so a row {"iD":3} appears
        // in the document as {\"iD\":3}.
        return FieldJson.Serialize(document);
    }

    /// <summary>
    /// Undoes WriteFieldJson for the tables only; the header fields are parsed with the document
    /// but not carried over. A null document throws at the first table.
    /// </summary>
    private static Tables ReadFieldJson(GameConfigurationHolder? document)
    {
        return new Tables
        {
            achivements = Rows<Achivement>(document!.AchivementData),
            arenas = Rows<Arena>(document.ArenaData),
            camps = Rows<Camp>(document.CampData),
            cards = Rows<Card>(document.CardData),
            chests = Rows<Chest>(document.ChestData),
            dialogs = Rows<Dialog>(document.DialogData),
            items = Rows<Item>(document.ItemData),
            skills = Rows<Skill>(document.SkillData),
            units = Rows<Unit>(document.UnitData),
            gameEvents = Rows<GameEvent>(document.GameEventData),
            gameTitles = Rows<GameTitle>(document.GameTitleData),
            emoticons = Rows<Emoticon>(document.EmoticonData),
        };

        // An unreadable table becomes an empty array here, without an error.
        static T[] Rows<T>(string rows) => FieldJson.TryDeserialize<T[]>(rows, out var read, out _) ? read : [];
    }

    private static string WriteReflection(Tables t)
    {
        // Same header values and same twelve tables as WriteFieldJson, so the two differ only in
        // the serializer.
        var document = new GameConfigurationHolder
        {
            Incremental = 7,
            Version = "1.520_7",
            DateTimeStamp = "26-12-2026 08:00:00",
            LanguageData = "12\n18",
            AchivementData = JsonSerializer.Serialize(t.achivements, Reflection),
            ArenaData = JsonSerializer.Serialize(t.arenas, Reflection),
            CampData = JsonSerializer.Serialize(t.camps, Reflection),
            CardData = JsonSerializer.Serialize(t.cards, Reflection),
            ChestData = JsonSerializer.Serialize(t.chests, Reflection),
            DialogData = JsonSerializer.Serialize(t.dialogs, Reflection),
            ItemData = JsonSerializer.Serialize(t.items, Reflection),
            SkillData = JsonSerializer.Serialize(t.skills, Reflection),
            UnitData = JsonSerializer.Serialize(t.units, Reflection),
            GameEventData = JsonSerializer.Serialize(t.gameEvents, Reflection),
            GameTitleData = JsonSerializer.Serialize(t.gameTitles, Reflection),
            EmoticonData = JsonSerializer.Serialize(t.emoticons, Reflection),
        };
        return JsonSerializer.Serialize(document, Reflection);
    }

    private static Tables ReadReflection(GameConfigurationHolder document)
    {
        return new Tables
        {
            achivements = Rows<Achivement>(document.AchivementData),
            arenas = Rows<Arena>(document.ArenaData),
            camps = Rows<Camp>(document.CampData),
            cards = Rows<Card>(document.CardData),
            chests = Rows<Chest>(document.ChestData),
            dialogs = Rows<Dialog>(document.DialogData),
            items = Rows<Item>(document.ItemData),
            skills = Rows<Skill>(document.SkillData),
            units = Rows<Unit>(document.UnitData),
            gameEvents = Rows<GameEvent>(document.GameEventData),
            gameTitles = Rows<GameTitle>(document.GameTitleData),
            emoticons = Rows<Emoticon>(document.EmoticonData),
        };

        // Unlike its counterpart in ReadFieldJson, malformed text throws a JsonException here.
        static T[] Rows<T>(string rows) => JsonSerializer.Deserialize<T[]>(rows, Reflection)!;
    }

    /// <summary>The rows of a generated design document.</summary>
    public sealed class Tables
    {
        /// <summary>
        /// The arrays are serialized one by one and Tables itself never is, so these names do not
        /// appear in the JSON. They start empty, not null, so an instance that was never filled can
        /// still be written.
        /// </summary>
        public Achivement[] achivements = [];
        public Arena[] arenas = [];
        public Camp[] camps = [];
        public Card[] cards = [];
        public Chest[] chests = [];
        public Dialog[] dialogs = [];
        public Item[] items = [];
        public Skill[] skills = [];
        public Unit[] units = [];
        public GameEvent[] gameEvents = [];
        public GameTitle[] gameTitles = [];
        public Emoticon[] emoticons = [];

        public static Tables Generate(double scale)
        {
            // The fixed seed gives the same rows for the same scale in every run and process, so
            // figures stay comparable. The draws are taken in the order the code below runs, so
            // adding one or moving a table changes the values after it.
            var random = new Random(1);
            // Rounds down but keeps at least one row: at scale 1.275, 15 arenas become 19.
            int Count(int n) => Math.Max(1, (int)(n * scale));
            // The color tag, the quotes around the texts and the umlauts give the serializers
            // characters that need escaping or take more than one byte in UTF-8. Each call draws
            // two random numbers.
            LanguageItem[] Texts(string name) =>
            [
                new LanguageItem(name, $"{name}: a short line about what it does in battle, with <color=#FFCC00>{random.Next(100)}</color> power."),
                new LanguageItem(name + " (de)", $"{name}: eine kurze Zeile über die Wirkung im Kampf, Stärke {random.Next(100)}."),
            ];
            // The stat entries come with a new BattleStat; only value and modifier are set. A draw
            // of 0.5 gives 250, and rounding to two decimals keeps the numbers short in the text.
            BattleStat Block()
            {
                var block = new BattleStat();
                foreach (var stat in block.stats)
                {
                    stat.value = MathF.Round((float)random.NextDouble() * 500f, 2);
                    stat.statValueModifier = (StatValueModifier)random.Next(3);
                }
                return block;
            }
            // As Block, but with values from 0 to 3, three decimals and no modifier.
            GameStatList Economy()
            {
                var list = new GameStatList();
                foreach (var stat in list.stats)
                {
                    stat.value = MathF.Round((float)random.NextDouble() * 3f, 3);
                }
                return list;
            }
            // The arrays are parallel with four entries each, so they must keep the same length.
            // The percents add up to 100 and no minimum exceeds its maximum: the second entry runs
            // from 1 to 3.
            RewardSet Rewards() => new()
            {
                rewardCoin = random.Next(100),
                rewardIds = [.. Enumerable.Range(0, 4).Select(_ => random.Next(60))],
                percents = [25, 25, 25, 25],
                minRewardNumber = [1, 1, 2, 2],
                maxRewardNumber = [2, 3, 4, 5],
            };

            // Fields are derived from the row index with remainders, so values repeat in a fixed
            // pattern: mana runs from 1 to 9. Cards and units share the count of 400 because card
            // i names unit i; changing one count alone would leave cards without a unit. The skill
            // ids of units stay below 50, well within the skills table. Dialogs supply 5000 of the
            // 6910 rows at scale 1.
            return new Tables
            {
                cards = [.. Enumerable.Range(0, Count(400)).Select(i => new Card { iD = i, languageItem = Texts("Card " + i), unitId = i, mana = 1 + (i % 9), rareType = (RareType)(i % 5), cardRaceType = (CardRaceType)(i % 15), x = 1.5f, y = 2.25f })],
                units = [.. Enumerable.Range(0, Count(400)).Select(i => new Unit { languageItem = Texts("Unit " + i), stats = Block(), levelStats = Block(), gameStatList = Economy(), skills = [i % 50, (i + 1) % 50], ignoreEffects = [EffectType.Burn], dps = 7.5f })],
                skills = [.. Enumerable.Range(0, Count(400)).Select(i => new Skill { iD = i, languageItem = Texts("Skill " + i), iconUrl = "Icon/Skills/skill_" + i + ".png", stats = Block(), levelStats = Block(), effects = Block(), levelEffects = Block(), skillAnimation = "attack", unitIds = [i % 30] })],
                items = [.. Enumerable.Range(0, Count(300)).Select(i => new Item { category = i % 4, languageItem = Texts("Item " + i), iconUrl = "Icon/Items/item_" + i + ".png", itemType = (ItemType)(i % 8), stats = Block(), levelStats = Block(), gameStatList = Economy(), levelGameStataList = Economy(), coolDown = i % 3 * 10 })],
                dialogs = [.. Enumerable.Range(0, Count(5000)).Select(i => new Dialog { languageItem = Texts("Text " + i) })],
                gameEvents = [.. Enumerable.Range(0, Count(50)).Select(i => new GameEvent { eventTag = "event" + i, languageItem = Texts("Event " + i), rules = Texts("Rule " + i), bosses = [1, 2, 3], units = [4, 5, 6, 7], rewardWin = Rewards(), rewardComplete = Rewards(), rewardScore = Rewards(), rewardTopPlayer = Rewards() })],
                achivements = [.. Enumerable.Range(0, Count(200)).Select(i => new Achivement { iD = i + 1, languageItem = Texts("Goal " + i), requireNumber = [1, 5, 10, 50, 100], rewardTypes = [RewardType.Coin, RewardType.Chest], rewardIds = [0, 2], rewardNumber = [100, 1] })],
                chests = [.. Enumerable.Range(0, Count(30)).Select(i => new Chest { iD = i, languageItem = Texts("Chest " + i), openingTime = 3600 * (i % 8), arenaPack = [.. Enumerable.Range(0, 15).Select(a => new ArenaPack { arenaId = a, minGold = a * 10, maxGold = a * 20 + 1, cardNumber = 5 + a, rareNumber = 2 })] })],
                arenas = [.. Enumerable.Range(0, Count(15)).Select(i => new Arena { iD = i, languageItem = Texts("Arena " + i), cardIds = [.. Enumerable.Range(i * 3, 3)], arenaLevels = [.. Enumerable.Range(0, 10).Select(l => new ArenaLevel { cardIds = [l, l + 1, l + 2] })] })],
                camps = [.. Enumerable.Range(0, Count(15)).Select(i => new Camp { iD = i, languageItem = Texts("Camp " + i), cardIds = [1, 2, 3], itemIds = [i] })],
                gameTitles = [.. Enumerable.Range(0, Count(40)).Select(i => new GameTitle { iD = i, languageItem = Texts("Title " + i), reward = i * 10 })],
                emoticons = [.. Enumerable.Range(0, Count(60)).Select(i => new Emoticon { iD = i, languageItem = Texts("Emo " + i), emoticonNameType = (EmoticonPackageName)(i % 8) })],
            };
        }
    }
}
