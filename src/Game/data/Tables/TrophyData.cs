/*
 * Holds the trophy tracks in season order, so moving a row changes the season it serves. The
 * constructor loads the rows from stored JSON text. Edits then change only memory until SaveData
 * runs.
 */
namespace BattleKit;

/// <summary>The trophy-track table: the track of season s is the row at position s - 1.</summary>
public class TrophyData : BaseData
{
    public Trophy[] trophies;
    private readonly string fileName;

    public TrophyData()
    {
        trophies = [];
        fileName = nameof(TrophyData);
        LoadData();
    }

    public void LoadData() => trophies = TableRows.Load<Trophy>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, trophies);

    public string GetPrefabPath() => "Prefabs/trophys/";

    public void AddTrophy() => trophies = ArrayHelper.Add(new Trophy(), trophies);

    public void AddLanguage()
    {
        foreach (var row in trophies)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        // An empty table has no row to check against, so any index passes and nothing happens.
        foreach (var row in trophies)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in trophies)
        {
            row.RemoveLanguage(index);
        }
    }

    /// <summary>
    /// Rows after the removed one move down a position: removing position 0 turns season 2's track
    /// into season 1's.
    /// </summary>
    public override void RemoveData(int index) => trophies = ArrayHelper.Remove(index, trophies);

    public override void Copy(int index)
    {
        var source = trophies[index];
        var copy = new Trophy();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        // Each step becomes a new TrophyReward, so the copy does not hold the source's step
        // objects.
        foreach (var step in source.trophyRewards)
        {
            copy.trophyRewards = ArrayHelper.Add(new TrophyReward(step), copy.trophyRewards);
        }
        // Added only once the copy is complete, so a failure above leaves the table as it was;
        // with three rows the copy lands at position 3, season 4.
        trophies = ArrayHelper.Add(copy, trophies);
    }

    public override int GetDataCount() => trophies?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = trophies[index];
        return row.languageItem[0].Name;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(trophies, (row, i) => showIDs ? TableRows.Text(i) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);
}
