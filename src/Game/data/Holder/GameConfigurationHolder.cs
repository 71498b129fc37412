using System.Globalization;
using System.Text;
using BattleKit.Json;
using BattleKit.Platform;
using Kestro.Models;

namespace BattleKit;

/// <summary>
/// The design-data document: an edit counter, a version and a save time, and one text per design table.
/// Incremental must stay the first member: the application-data cache reads the document's version as the
/// integer between its first ':' and first ','.
/// </summary>
public class GameConfigurationHolder : BaseModel
{
    /// <summary>The document's place under the design-time data directory.</summary>
    public const string RelativePath = "/Game/AssetDatabase/Data/GameConfig_GameConfigurationHolder.txt";

    public int Incremental;
    public string Version = "";
    public string DateTimeStamp = "";
    public string AchivementData = "";
    public string ArenaData = "";
    public string CampData = "";
    public string CardData = "";
    public string ChestData = "";
    public string DialogData = "";
    public string ItemData = "";
    public string LanguageData = "";
    public string QuestData = "";
    public string SkillData = "";
    public string UnitData = "";
    public string GameEventData = "";
    public string TrophyData = "";
    public string GameTitleData = "";
    public string HelpData = "";
    public string EmoticonData = "";
    public string GameAvatarData = "";
    public string EmoticonComboData = "";

    /// <summary>Where InitData takes the document from and SaveToFile writes it; set by the client engine.</summary>
    public static IDesignDataSource Source
    {
        get => Runtime.RequireCurrent.Services.GetOrAdd<IDesignDataSource>(() => new EngineDesignDataSource());
        set => Runtime.RequireCurrent.Services.Register(value);
    }

    /// <summary>The value of the field named exactly attributeName, as text; "" when there is none.</summary>
    public string GetAttribute(string attributeName) => attributeName switch
    {
        nameof(Incremental) => Incremental.ToString(CultureInfo.InvariantCulture),
        nameof(Version) => Version,
        nameof(DateTimeStamp) => DateTimeStamp,
        nameof(AchivementData) => AchivementData,
        nameof(ArenaData) => ArenaData,
        nameof(CampData) => CampData,
        nameof(CardData) => CardData,
        nameof(ChestData) => ChestData,
        nameof(DialogData) => DialogData,
        nameof(ItemData) => ItemData,
        nameof(LanguageData) => LanguageData,
        nameof(QuestData) => QuestData,
        nameof(SkillData) => SkillData,
        nameof(UnitData) => UnitData,
        nameof(GameEventData) => GameEventData,
        nameof(TrophyData) => TrophyData,
        nameof(GameTitleData) => GameTitleData,
        nameof(HelpData) => HelpData,
        nameof(EmoticonData) => EmoticonData,
        nameof(GameAvatarData) => GameAvatarData,
        nameof(EmoticonComboData) => EmoticonComboData,
        _ => "",
    };

    /// <summary>Sets the table text named attributeName; any other name changes nothing.</summary>
    public new void SaveAttribute(string attributeName, string value)
    {
        switch (attributeName)
        {
            case nameof(AchivementData): AchivementData = value; break;
            case nameof(ArenaData): ArenaData = value; break;
            case nameof(CampData): CampData = value; break;
            case nameof(CardData): CardData = value; break;
            case nameof(ChestData): ChestData = value; break;
            case nameof(DialogData): DialogData = value; break;
            case nameof(ItemData): ItemData = value; break;
            case nameof(LanguageData): LanguageData = value; break;
            case nameof(QuestData): QuestData = value; break;
            case nameof(SkillData): SkillData = value; break;
            case nameof(UnitData): UnitData = value; break;
            case nameof(GameEventData): GameEventData = value; break;
            case nameof(TrophyData): TrophyData = value; break;
            case nameof(GameTitleData): GameTitleData = value; break;
            case nameof(HelpData): HelpData = value; break;
            case nameof(EmoticonData): EmoticonData = value; break;
            case nameof(GameAvatarData): GameAvatarData = value; break;
            case nameof(EmoticonComboData): EmoticonComboData = value; break;
        }
    }

    /// <summary>Obtains the current document and hands it to onCompleteInit before returning (null when none could be read).</summary>
    public static void InitData(Action<GameConfigurationHolder?> onCompleteInit) => onCompleteInit(Load(out _));

    /// <summary>
    /// Design-time save: raises Incremental, stamps Version and DateTimeStamp, and writes the document's JSON to
    /// the project file. The new text goes to a temporary file first and then replaces the old one, so a failed
    /// write leaves the previous document intact.
    /// </summary>
    public void SaveToFile()
    {
        var source = Source;
        Incremental += 1;
        Version = source.ApplicationVersion + "_" + Incremental.ToString(CultureInfo.InvariantCulture);
        DateTimeStamp = source.Now.ToString("dd-MM-yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        var path = DocumentPath(source);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".saving";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(ToJson());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    public static string DocumentPath(IDesignDataSource source) => source.DataPath + RelativePath;

    /// <summary>The current document, or null with the reason.</summary>
    internal static GameConfigurationHolder? Load(out DataLoadError? error)
    {
        var source = Source;
        error = null;
        if (source.IsPlaying)
        {
            DataLog.Sdk("[Time Checking]: Loading configuration from saved application data: " + Seconds(source));
            var document = source.GetApplicationDataDocument();
            if (document is null)
            {
                DataLog.Sdk("[Time Checking]: Loading configuration application data: " + Seconds(source));
                var text = source.PackagedDocumentText;
                DataLog.SdkText(() => "Game configuration: " + text);
                if (string.IsNullOrEmpty(text))
                {
                    error = new DataLoadError("GameConfigurationHolder", null, "no application-data document and no packaged document");
                    return null;
                }
                if (!FieldJson.TryDeserialize<GameConfigurationHolder>(text, out var packaged, out var json))
                {
                    error = new DataLoadError("GameConfigurationHolder", null, "the packaged document does not parse", json);
                    return null;
                }
                document = packaged;
            }
            DataLog.SdkText(() => "Game configuration after parsed: " + document.ToJson());
            return document;
        }
        var path = DocumentPath(source);
        byte[] fileBytes;
        try
        {
            // Read from the file's UTF-8 as it is: no text of the whole document in between.
            fileBytes = File.ReadAllBytes(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error = new DataLoadError("GameConfigurationHolder", null, $"cannot read {path}: {failure.Message}");
            return null;
        }
        if (!FieldJson.TryDeserialize<GameConfigurationHolder>(fileBytes, out var fromFile, out var fileError))
        {
            error = new DataLoadError("GameConfigurationHolder", null, $"{path} does not parse", fileError);
            return null;
        }
        return fromFile;
    }

    internal static string Seconds(IDesignDataSource source) => source.SecondsSinceStart.ToString(CultureInfo.InvariantCulture);
}
