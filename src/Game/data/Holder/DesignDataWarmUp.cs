using BattleKit.Json;

namespace BattleKit;

/// <summary>
/// Reads the packaged design document and every table of it once, on a worker thread and outside any runtime,
/// while the window opens. The first read of a record type builds its reader and compiles it, work the start-up
/// then finds done when it builds the real tables on the main thread. The document's text and its parsed form
/// are handed over (<see cref="Text"/>, <see cref="TakeDocument"/>), so the start-up neither reads the file nor
/// parses the document again; the table rows read here are thrown away, as rows belong to a runtime.
/// </summary>
public sealed class DesignDataWarmUp
{
    volatile string? _text;
    GameConfigurationHolder? _document;

    DesignDataWarmUp()
    {
    }

    /// <summary>The document file's text once it is read, else null (a missing or unreadable file stays null).</summary>
    public string? Text => _text;

    /// <summary>Completes when the worker is done.</summary>
    public Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the read of the document file.</summary>
    public static DesignDataWarmUp Start(string documentPath)
    {
        var warmUp = new DesignDataWarmUp();
        // Not on the caller's execution context: the worker must see no current runtime, so new rows take defaults.
        using (ExecutionContext.SuppressFlow())
        {
            warmUp.Done = Task.Run(() => warmUp.Read(documentPath));
        }
        return warmUp;
    }

    /// <summary>
    /// The document parsed from exactly <paramref name="text"/> (the same string, as <see cref="Text"/> gave it),
    /// once: null when it is another text, when the parse has not finished or when it was taken already.
    /// </summary>
    public GameConfigurationHolder? TakeDocument(string? text)
    {
        if (text is null || !ReferenceEquals(text, _text))
        {
            return null;
        }
        return Interlocked.Exchange(ref _document, null);
    }

    void Read(string documentPath)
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
        Volatile.Write(ref _document, document);
        _text = text;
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
