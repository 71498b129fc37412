/*
 * Loads the camp rows from the design document when constructed and keeps them in one array that
 * the add, copy and remove calls reassign. Those edits, and the language edits made inside the
 * rows, reach the document only through SaveData. Rows are addressed in two ways: by array
 * position in Copy, RemoveData and GetName, and by iD in GetCamp and GetCampPosition.
 */
namespace BattleKit;

/// <summary>The camp table.</summary>
public class CampData : BaseData
{
    public Camp[] camps;
    private readonly string fileName;

    public CampData()
    {
        camps = [];
        fileName = nameof(CampData);
        LoadData();
    }

    public void LoadData() => camps = TableRows.Load<Camp>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, camps);

    public string GetPrefabPath() => "Prefabs/Camps/";

    public void AddCamp() => camps = ArrayHelper.Add(new Camp(), camps);

    public void AddLanguage()
    {
        foreach (var row in camps)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in camps)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in camps)
        {
            row.RemoveLanguage(index);
        }
    }

    /// <summary>
    /// Positions found earlier with GetCampPosition go stale for rows after index, which each move
    /// down one place.
    /// </summary>
    public override void RemoveData(int index) => camps = ArrayHelper.Remove(index, camps);

    public override void Copy(int index)
    {
        var source = camps[index];
        var copy = new Camp();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.iconUrl = source.iconUrl;
        copy.isAvailable = source.isAvailable;
        // The copy goes last, so existing positions hold; it does not take over the source's iD.
        camps = ArrayHelper.Add(copy, camps);
    }

    public override int GetDataCount() => camps?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = camps[index];
        return TableRows.Text(row.iD) + " : " + row.languageItem[0].Description;
    }

    /// <summary>
    /// Labels read language item 0, so one row without language items makes the whole list fail.
    /// </summary>
    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(camps, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    /// <summary>The first row with that iD, or null.</summary>
    public Camp? GetCamp(int id) => Array.Find(camps, row => row.iD == id);

    /// <summary>The position of the first row with that iD, or -1.</summary>
    public int GetCampPosition(int id) => Array.FindIndex(camps, row => row.iD == id);
}
