namespace BattleKit;

/// <summary>The UI text table; a row's position is its dialog id, so rows must stay in place.</summary>
public class DialogData : BaseData
{
    public Dialog[] dialogs;
    private readonly string fileName;

    public DialogData()
    {
        dialogs = [];
        fileName = nameof(DialogData);
        LoadData();
    }

    public void LoadData() => dialogs = TableRows.Load<Dialog>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, dialogs);

    public void AddDialog() => dialogs = ArrayHelper.Add(new Dialog(), dialogs);

    public void AddLanguage()
    {
        foreach (var dialog in dialogs)
        {
            dialog.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var dialog in dialogs)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, dialog.languageItem.Length);
        }
        foreach (var dialog in dialogs)
        {
            dialog.RemoveLanguage(index);
        }
    }

    /// <summary>Every later dialog id moves down by one.</summary>
    public override void RemoveData(int index) => dialogs = ArrayHelper.Remove(index, dialogs);

    /// <summary>Appends a new row; once the table holds two rows it takes copies of the source row's texts.</summary>
    public override void Copy(int index)
    {
        var copy = new Dialog();
        dialogs = ArrayHelper.Add(copy, dialogs);
        if (dialogs.Length >= 2)
        {
            copy.languageItem = LanguageTexts.Copy(dialogs[index].languageItem, "");
        }
    }

    public override int GetDataCount() => dialogs?.Length ?? 0;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(dialogs, (dialog, i) => showIDs ? TableRows.Text(i) + ":" + dialog.languageItem[0].Name : dialog.languageItem[0].Name);

    /// <summary>dialog id → "id : Name" for every row whose trimmed, lower-cased language-0 Name contains key.</summary>
    public Dictionary<int, string> GetSearchList(string? key)
    {
        var result = new Dictionary<int, string>();
        for (var i = 0; i < dialogs.Length; i++)
        {
            if (key is null || LanguageTexts.Matches(dialogs[i].languageItem, key))
            {
                result[i] = TableRows.Text(i) + " : " + dialogs[i].languageItem[0].Name;
            }
        }
        return result;
    }

    public override string[] GetNameListSearch(string? key) => TableRows.Search(dialogs, key, dialog => dialog.languageItem);

    public Dialog[] GetSearchDialogs(string? searchKey) =>
        searchKey is null ? [.. dialogs] : TableRows.Matching(dialogs, searchKey, dialog => dialog.languageItem);

    public Dialog? GetDialog(int selection, Dialog[] searchDialogs) => TableRows.At(searchDialogs, selection);

    /// <summary>The selection-th row matching key, or null.</summary>
    public Dialog? GetDialog(int selection, string? key) => TableRows.At(GetSearchDialogs(key), selection);
}
