/*
 * Keeps the game event rows in one public array, read from and written to stored JSON text through
 * TableRows. Constructing the table loads it, so a text that does not parse throws out of the
 * constructor. Adding, copying and removing swap in the array ArrayHelper returns, and edits stay
 * in memory until SaveData runs.
 */
namespace BattleKit;

/// <summary>The event table; language add and remove touch languageItem only, never rules.</summary>
public class GameEventData : BaseData
{
    public GameEvent[] gameEvents;
    private readonly string fileName;

    public GameEventData()
    {
        gameEvents = [];
        fileName = nameof(GameEventData);
        LoadData();
    }

    public void LoadData() => gameEvents = TableRows.Load<GameEvent>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, gameEvents);

    public string GetPrefabPath() => "Prefabs/gameEvents/";

    public void AddGameEvent() => gameEvents = ArrayHelper.Add(new GameEvent(), gameEvents);

    public void AddLanguage()
    {
        foreach (var row in gameEvents)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in gameEvents)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in gameEvents)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => gameEvents = ArrayHelper.Remove(index, gameEvents);

    public override void Copy(int index)
    {
        // Read before anything is added, so a bad index throws with the table unchanged.
        var source = gameEvents[index];
        var copy = new GameEvent();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        // Beyond the texts, only maxTry is carried over; eventTag, for one, keeps the value a new
        // row starts with.
        copy.maxTry = source.maxTry;
        gameEvents = ArrayHelper.Add(copy, gameEvents);
    }

    public override int GetDataCount() => gameEvents?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = gameEvents[index];
        return row.languageItem[0].Name;
    }

    /// <summary>
    /// Entries show eventTag, not the language-0 Name that GetName returns: tag "x" at position 2
    /// gives "2:x" with IDs.
    /// </summary>
    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(gameEvents, (row, i) => showIDs ? TableRows.Text(i) + ":" + row.eventTag : row.eventTag);
}
