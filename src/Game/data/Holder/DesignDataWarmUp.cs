using BattleKit.Json;

namespace BattleKit;

/// <summary>
/// Reads the packaged design document and every table of it once, on a worker thread and outside any runtime,
/// while the window opens. Nothing it reads is kept: the first read of a record type builds its reader and
/// compiles it, and that work is then done when the start-up builds the real tables on the main thread.
/// </summary>
public static class DesignDataWarmUp
{
    /// <summary>Starts the read of the document file; a missing or unreadable file just leaves the work to the start-up.</summary>
    public static void Start(string documentPath)
    {
        // Not on the caller's execution context: the worker must see no current runtime, so new rows take defaults.
        using (ExecutionContext.SuppressFlow())
        {
            _ = Task.Run(() => Read(documentPath));
        }
    }

    static void Read(string documentPath)
    {
        string text;
        try
        {
            text = File.ReadAllText(documentPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (!FieldJson.TryDeserialize<GameConfigurationHolder>(text, out var document, out _))
        {
            return;
        }
        // The order the holder builds them in (the language list is plain lines, nothing to warm).
        Rows<Item>(document.ItemData);
        Rows<Dialog>(document.DialogData);
        Rows<Quest>(document.QuestData);
        Rows<Unit>(document.UnitData);
        Rows<Achivement>(document.AchivementData);
        Rows<Skill>(document.SkillData);
        Rows<Card>(document.CardData);
        Rows<Chest>(document.ChestData);
        Rows<Arena>(document.ArenaData);
        Rows<Camp>(document.CampData);
        Rows<GameEvent>(document.GameEventData);
        Rows<Trophy>(document.TrophyData);
        Rows<GameTitle>(document.GameTitleData);
        Rows<Help>(document.HelpData);
        Rows<Emoticon>(document.EmoticonData);
        Rows<GameAvatar>(document.GameAvatarData);
        Rows<EmoticonCombo>(document.EmoticonComboData);
    }

    static void Rows<T>(string text)
    {
        if (text.Length > 0)
        {
            _ = JsonHelper.TryGetJsonArray<T>(text, out _, out _);
        }
    }
}
