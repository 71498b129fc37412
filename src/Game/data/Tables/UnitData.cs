namespace BattleKit;

/// <summary>The unit table; units are known by position.</summary>
public class UnitData : BaseData
{
    public Unit[] units;
    private readonly string fileName;

    public UnitData()
    {
        units = [];
        fileName = nameof(UnitData);
        LoadData();
    }

    public void LoadData() => units = TableRows.Load<Unit>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, units);

    public string GetPrefabPath() => "Prefabs/Units/";

    public void AddUnit() => units = ArrayHelper.Add(new Unit(), units);

    public void AddLanguage()
    {
        foreach (var row in units)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in units)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in units)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => units = ArrayHelper.Remove(index, units);

    public override void Copy(int index)
    {
        var source = units[index];
        var copy = new Unit();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.isAvailable = source.isAvailable;
        foreach (var skill in source.skills)
        {
            copy.skills = ArrayHelper.Add(skill, copy.skills);
        }
        units = ArrayHelper.Add(copy, units);
    }

    public override int GetDataCount() => units?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = units[index];
        return TableRows.Text(index) + " : " + row.languageItem[0].Description;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(units, (row, i) => showIDs ? TableRows.Text(i) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    public override string[] GetNameListSearch(string? key) => TableRows.Search(units, key, row => row.languageItem);

    /// <summary>Every unit for a null or empty key ("@" is searched for like any text), else the matching ones.</summary>
    public Unit[] GetSearchUnits(string? searchKey) =>
        string.IsNullOrEmpty(searchKey) ? [.. units] : TableRows.Matching(units, searchKey, row => row.languageItem);

    public Unit? GetUnit(int selection, Unit[] searchUnits) => TableRows.At(searchUnits, selection);

    /// <summary>The first unit whose language-0 Name is exactly n.</summary>
    public Unit? GetUnit(string n) => Array.Find(units, row => row.languageItem[0].Name == n);
}
