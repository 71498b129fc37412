using BattleKit.Content;
using BattleKit.Json;
using BattleKit.TestKit;

namespace BattleKit.Tests.Content;

/// <summary>The committed design document and constants, read fresh for each test so one test's edits stay its own.</summary>
internal static class PackagedContent
{
    public static string DocumentFile => Path.Combine(RepoPaths.Assets, "Data", ContentFiles.DocumentFile);

    public static string ConstantsFile => Path.Combine(RepoPaths.Assets, "Data", ContentFiles.ConstantsFile);

    public static GameConfigurationHolder Document() =>
        FieldJson.Deserialize<GameConfigurationHolder>(File.ReadAllText(DocumentFile)) ?? throw new InvalidDataException(DocumentFile);

    public static DataConfiguration Constants() =>
        FieldJson.Deserialize<DataConfiguration>(File.ReadAllText(ConstantsFile)) ?? throw new InvalidDataException(ConstantsFile);

    /// <summary>The document with one table's rows changed by edit, written back as the table would save them.</summary>
    public static GameConfigurationHolder WithRows<T>(string table, Action<T[]> edit)
    {
        var document = Document();
        var rows = JsonHelper.getJsonArray<T>(document.GetAttribute(table));
        edit(rows);
        document.SaveAttribute(table, FieldJson.Serialize(rows));
        return document;
    }
}
