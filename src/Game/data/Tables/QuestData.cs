namespace BattleKit;

/// <summary>The legacy quest table: loaded and saved, read by nothing in the game.</summary>
public class QuestData : BaseData
{
    public Quest[] quests;
    private readonly string fileName;

    public QuestData()
    {
        quests = [];
        fileName = nameof(QuestData);
        LoadData();
    }

    public void LoadData() => quests = TableRows.Load<Quest>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, quests);

    public string GetPrefabPath() => "Prefabs/Quests/";

    public void AddQuest() => quests = ArrayHelper.Add(new Quest(), quests);

    public void AddLanguage()
    {
        foreach (var quest in quests)
        {
            quest.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var quest in quests)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, quest.languageItem.Length);
        }
        foreach (var quest in quests)
        {
            quest.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => quests = ArrayHelper.Remove(index, quests);

    /// <summary>
    /// Appends a new row first; once the table holds two rows, copies the source's category and texts (Names
    /// unchanged). A bad index fails after the append.
    /// </summary>
    public override void Copy(int index)
    {
        var copy = new Quest();
        quests = ArrayHelper.Add(copy, quests);
        if (quests.Length < 2)
        {
            return;
        }
        var source = quests[index];
        copy.category = source.category;
        copy.languageItem = LanguageTexts.Copy(source.languageItem, "");
    }

    public override int GetDataCount() => quests?.Length ?? 0;

    public override string GetName(int index) => TableRows.Text(quests[index].iD) + " : " + quests[index].languageItem[0].Description;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(quests, (quest, i) => showIDs ? TableRows.Text(i) + ":" + quest.languageItem[0].Name : quest.languageItem[0].Name);

    public override string[] GetNameListFilter(int category) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Row.iD) + " : " + pair.Row.languageItem[0].Name)];

    /// <summary>The iD in decimal of each row of the category; language is not used.</summary>
    public override string[] GetDescriptionListFilter(int category, int language) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Row.iD))];

    public Quest? GetQuest(int id) => Array.Find(quests, quest => quest.iD == id);

    public Quest? GetQuest(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Row : null;
    }

    public Quest[] Getquests(int category) => [.. Filtered(category).Select(pair => pair.Row)];

    public int GetQuestOrder(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Position : 0;
    }

    public int[] GetQuestOrders(int category) => [.. Filtered(category).Select(pair => pair.Position)];

    private List<(int Position, Quest Row)> Filtered(int category)
    {
        var result = new List<(int, Quest)>();
        for (var i = 0; i < quests.Length; i++)
        {
            if (category == 0 || quests[i].category == category)
            {
                result.Add((i, quests[i]));
            }
        }
        return result;
    }
}
