namespace BattleKit;

/// <summary>The arena table: one campaign map per row.</summary>
public class ArenaData : BaseData
{
    public Arena[] arenas;
    private readonly string fileName;

    public ArenaData()
    {
        arenas = [];
        fileName = nameof(ArenaData);
        LoadData();
    }

    public void LoadData() => arenas = TableRows.Load<Arena>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, arenas);

    public string GetPrefabPath() => "Prefabs/Arenas/";

    public void AddArena() => arenas = ArrayHelper.Add(new Arena(), arenas);

    public void AddLanguage()
    {
        foreach (var row in arenas)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in arenas)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in arenas)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => arenas = ArrayHelper.Remove(index, arenas);

    public override void Copy(int index)
    {
        var source = arenas[index];
        var copy = new Arena();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.iconUrl = source.iconUrl;
        copy.isAvailable = source.isAvailable;
        arenas = ArrayHelper.Add(copy, arenas);
    }

    public override int GetDataCount() => arenas?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = arenas[index];
        return TableRows.Text(row.iD) + " : " + row.languageItem[0].Description;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(arenas, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    /// <summary>The first row with that iD, or null.</summary>
    public Arena? GetArena(int id) => Array.Find(arenas, row => row.iD == id);

    /// <summary>The position of the first row with that iD, or -1.</summary>
    public int GetArenaPosition(int id) => Array.FindIndex(arenas, row => row.iD == id);
}
