/*
 * Keeps the achievement rows in one array, filled from the design document on construction; edits
 * stay in memory until SaveData passes the array back. Adding, copying and removing reassign the
 * array, and rows after a removed one shift down a position. The category queries all go through
 * Filtered, which pairs each matching row with its table position. The id they take counts within
 * those matches, whereas GetAchivement with one argument searches by iD.
 */
namespace BattleKit;

/// <summary>The achievement table.</summary>
public class AchivementData : BaseData
{
    public Achivement[] achivements;
    private readonly string fileName;

    public AchivementData()
    {
        achivements = [];
        // The class name is the key for both loading and saving, so renaming the class changes
        // which attribute is read. It must be set before LoadData uses it.
        fileName = nameof(AchivementData);
        LoadData();
    }

    public void LoadData() => achivements = TableRows.Load<Achivement>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, achivements);

    public string GetPrefabPath() => "Prefabs/achivements/";

    public void AddAchivement() => achivements = ArrayHelper.Add(new Achivement(), achivements);

    public void AddLanguage()
    {
        foreach (var row in achivements)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        // The index is tested against each row's own length, as rows may differ; an empty table
        // accepts any index and does nothing.
        foreach (var row in achivements)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in achivements)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => achivements = ArrayHelper.Remove(index, achivements);

    public override void Copy(int index)
    {
        // An index outside the table throws here, before anything is added. The source's iD is not
        // carried over to the copy.
        var source = achivements[index];
        var copy = new Achivement();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.achivementType = source.achivementType;
        copy.arenaType = source.arenaType;
        copy.hardType = source.hardType;
        // The numbers are added one by one to the copy's own array, so the two rows do not share
        // the source's.
        foreach (var number in source.requireNumber)
        {
            copy.requireNumber = ArrayHelper.Add(number, copy.requireNumber);
        }
        achivements = ArrayHelper.Add(copy, achivements);
    }

    public override int GetDataCount() => achivements?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = achivements[index];
        return TableRows.Text(row.iD) + " : " + row.languageItem[0].Description;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(achivements, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    /// <summary>One entry per row of the category (0: every row).</summary>
    public override string[] GetNameListFilter(int category) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Row.iD) + " : " + pair.Row.languageItem[0].Name)];

    /// <summary>The iD in decimal of each row of the category; language is not used.</summary>
    public override string[] GetDescriptionListFilter(int category, int language) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Row.iD))];

    /// <summary>The first row with that iD, or null.</summary>
    public Achivement? GetAchivement(int id) => Array.Find(achivements, row => row.iD == id);

    /// <summary>Element id of the category's rows, or null outside them.</summary>
    public Achivement? GetAchivement(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Row : null;
    }

    public Achivement[] GetAchivements(int category) => [.. Filtered(category).Select(pair => pair.Row)];

    /// <summary>The table position of element id of the category's rows; 0 outside them.</summary>
    public int GetAchivementOrder(int id, int category)
    {
        // With category 2 at table positions 1 and 4, id 0 gives 1, id 1 gives 4 and id 2 gives 0.
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Position : 0;
    }

    public int[] GetAchivementOrders(int category) => [.. Filtered(category).Select(pair => pair.Position)];

    /// <summary>
    /// Matches keep table order, which is what makes an id within a category meaningful.
    /// </summary>
    private List<(int Position, Achivement Row)> Filtered(int category)
    {
        var result = new List<(int, Achivement)>();
        for (var i = 0; i < achivements.Length; i++)
        {
            if (category == 0 || achivements[i].category == category)
            {
                result.Add((i, achivements[i]));
            }
        }
        return result;
    }
}
