using BattleKit.Platform;
namespace BattleKit;

/// <summary>
/// The one owner of the design document and of the eighteen tables built from it, and the only way the game
/// reaches design data. A rebuild parses the document and every table into new objects and swaps them in
/// only when all of them loaded, so a bad text never leaves a mix of old and new tables behind.
/// </summary>
public partial class DataHolder
{
    /// <summary>The current runtime's holder (main thread), or null before one was made.</summary>
    public static DataHolder? instance
    {
        get => Runtime.RequireCurrent.Services.TryGet<DataHolder>();
        set
        {
            if (value is null)
            {
                Runtime.RequireCurrent.Services.Remove<DataHolder>();
            }
            else
            {
                Runtime.RequireCurrent.Services.Register(value);
            }
        }
    }

    private ItemData? items;
    private LanguageData? languages;
    private DialogData? dialogs;
    private QuestData? quests;
    private UnitData? units;
    private SkillData? skills;
    private CardData? cards;
    private ChestData? chests;
    private AchivementData? achivements;
    private ArenaData? arenas;
    private CampData? camps;
    private GameEventData? gameEvents;
    private TrophyData? trophies;
    private GameTitleData? gameTitles;
    private HelpData? helps;
    private EmoticonData? emoticons;
    private GameAvatarData? gameAvatars;
    private EmoticonComboData? emoticonCombos;

    public GameConfigurationHolder? gameConfigurations;

    // The tables of a rebuild in progress: new rows number themselves and size their texts from these,
    // and tables load from its document, before it replaces the holder's own.
    private static DataHolder? building
    {
        get => Runtime.Current?.Services.TryGet<Rebuilding>()?.next;
        set => Runtime.RequireCurrent.Services.GetOrAdd(() => new Rebuilding()).next = value;
    }

    // What a new row reads while it numbers itself: a record made outside any runtime (a content tool building
    // a document) finds no holder and takes the defaults.
    private static DataHolder? held => Runtime.Current?.Services.TryGet<DataHolder>();

    private sealed class Rebuilding
    {
        public DataHolder? next;
    }

    public DataHolder()
        : this(register: true)
    {
    }

    private DataHolder(bool register)
    {
        if (!register)
        {
            return;
        }
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            DataLog.Engine("There is already an instance of DataHolder!");
        }
    }

    /// <summary>The current runtime's holder, made on first use.</summary>
    public static DataHolder Instance() => instance ?? new DataHolder();

    // The document text of the current tables in a running game; null when they came from elsewhere.
    private string? builtFrom;

    /// <summary>The reason the last rebuild failed, or null after a good one.</summary>
    public DataLoadError? LastLoadError { get; private set; }

    /// <summary>
    /// Loads the document and rebuilds all eighteen tables. True when done; false when the document or a table
    /// could not be read, with the reason in <see cref="LastLoadError"/> and the previous document and tables
    /// kept whole.
    /// </summary>
    public bool Init() => Init(out _);

    public bool Init(out DataLoadError? error)
    {
        // A reload that brings the text the tables were built from changes nothing: the tables are only read.
        var source = GameConfigurationHolder.Source;
        var text = source.IsPlaying ? source.ApplicationDataDocumentText ?? source.PackagedDocumentText : null;
        if (text is not null && gameConfigurations is not null && string.Equals(text, builtFrom, StringComparison.Ordinal))
        {
            error = LastLoadError = null;
            return true;
        }
        var document = GameConfigurationHolder.Load(out error);
        if (document is not null)
        {
            error = Rebuild(document);
        }
        if (error is null)
        {
            builtFrom = text;
        }
        LastLoadError = error;
        if (error is not null)
        {
            DataLog.Engine("Design data not loaded, the previous data stays: " + error);
            return false;
        }
        if (GameConfigurationHolder.Source.IsPlaying)
        {
            DataLog.Sdk("[Time Checking]: Loading configuration completed at: " + GameConfigurationHolder.Seconds(GameConfigurationHolder.Source));
        }
        return true;
    }

    /// <summary>Rebuilds the tables from a document the caller already holds (tools and tests).</summary>
    public bool Init(GameConfigurationHolder document, out DataLoadError? error)
    {
        error = Rebuild(document);
        if (error is null)
        {
            builtFrom = null;
        }
        LastLoadError = error;
        return error is null;
    }

    public void SaveConfigurationToFile() =>
        (gameConfigurations ?? throw new InvalidOperationException("no design document is loaded")).SaveToFile();

    private DataLoadError? Rebuild(GameConfigurationHolder document)
    {
        var next = new DataHolder(register: false) { gameConfigurations = document };
        building = next;
        try
        {
            // The language list comes first: rows of the later tables take their default texts from it.
            next.languages = new LanguageData();
            next.items = new ItemData();
            next.dialogs = new DialogData();
            next.quests = new QuestData();
            next.units = new UnitData();
            next.achivements = new AchivementData();
            next.skills = new SkillData();
            next.cards = new CardData();
            next.chests = new ChestData();
            next.arenas = new ArenaData();
            next.camps = new CampData();
            next.gameEvents = new GameEventData();
            next.trophies = new TrophyData();
            next.gameTitles = new GameTitleData();
            next.helps = new HelpData();
            next.emoticons = new EmoticonData();
            next.gameAvatars = new GameAvatarData();
            next.emoticonCombos = new EmoticonComboData();
        }
        catch (DesignDataException failure)
        {
            return failure.Error;
        }
        catch (Exception failure)
        {
            return new DataLoadError("GameConfigurationHolder", null, failure.Message);
        }
        finally
        {
            building = null;
        }
        gameConfigurations = next.gameConfigurations;
        languages = next.languages;
        items = next.items;
        dialogs = next.dialogs;
        quests = next.quests;
        units = next.units;
        achivements = next.achivements;
        skills = next.skills;
        cards = next.cards;
        chests = next.chests;
        arenas = next.arenas;
        camps = next.camps;
        gameEvents = next.gameEvents;
        trophies = next.trophies;
        gameTitles = next.gameTitles;
        helps = next.helps;
        emoticons = next.emoticons;
        gameAvatars = next.gameAvatars;
        emoticonCombos = next.emoticonCombos;
        return null;
    }

    /// <summary>The document tables load from: the one being rebuilt, else the holder's.</summary>
    internal static GameConfigurationHolder? DocumentForLoading() => building is { } next ? next.gameConfigurations : held?.gameConfigurations;

    /// <summary>Enabled-language count for a new row's texts; whenMissing before any language list exists.</summary>
    internal static int LanguageCountForNewRows(int whenMissing = 1) =>
        (building?.languages ?? held?.languages)?.GetDataCount() ?? whenMissing;

    // New rows number themselves from the table being rebuilt once it exists, else from the held one.
    private static T? Current<T>(Func<DataHolder, T?> table)
        where T : class =>
        (building is { } next ? table(next) : null) ?? (held is { } h ? table(h) : null);
}
