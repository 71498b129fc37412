namespace BattleKit;

/// <summary>The title table; titles are known by position.</summary>
public class GameTitleData : BaseData
{
    public GameTitle[] gameTitles;
    private readonly string fileName;

    public GameTitleData()
    {
        gameTitles = [];
        fileName = nameof(GameTitleData);
        LoadData();
    }

    public void LoadData() => gameTitles = TableRows.Load<GameTitle>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, gameTitles);

    public string GetPrefabPath() => "Prefabs/gameTitles/";

    public void AddGameTitle() => gameTitles = ArrayHelper.Add(new GameTitle(), gameTitles);

    public void AddLanguage()
    {
        foreach (var row in gameTitles)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in gameTitles)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in gameTitles)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => gameTitles = ArrayHelper.Remove(index, gameTitles);

    public override void Copy(int index)
    {
        var source = gameTitles[index];
        var copy = new GameTitle();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.reward = source.reward;
        gameTitles = ArrayHelper.Add(copy, gameTitles);
    }

    public override int GetDataCount() => gameTitles?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = gameTitles[index];
        return TableRows.Text(index) + " : " + row.languageItem[0].Description;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(gameTitles, (row, i) => showIDs ? TableRows.Text(i) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    /// <summary>One entry per row of the category (0: every row).</summary>
    public override string[] GetNameListFilter(int category) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Position) + " : " + pair.Row.languageItem[0].Name)];

    /// <summary>The iD in decimal of each row of the category; language is not used.</summary>
    public override string[] GetDescriptionListFilter(int category, int language) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Row.iD))];

    /// <summary>The first row with that iD, or null.</summary>
    public GameTitle? GetGameTitle(int id) => Array.Find(gameTitles, row => row.iD == id);

    /// <summary>Element id of the category's rows, or null outside them.</summary>
    public GameTitle? GetGameTitle(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Row : null;
    }

    public GameTitle[] GetGameTitles(int category) => [.. Filtered(category).Select(pair => pair.Row)];

    /// <summary>The table position of element id of the category's rows; 0 outside them.</summary>
    public int GetGameTitleOrder(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Position : 0;
    }

    public int[] GetGameTitleOrders(int category) => [.. Filtered(category).Select(pair => pair.Position)];

    private List<(int Position, GameTitle Row)> Filtered(int category)
    {
        var result = new List<(int, GameTitle)>();
        for (var i = 0; i < gameTitles.Length; i++)
        {
            if (category == 0 || gameTitles[i].category == category)
            {
                result.Add((i, gameTitles[i]));
            }
        }
        return result;
    }
}
