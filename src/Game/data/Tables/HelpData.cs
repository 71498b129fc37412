namespace BattleKit;

/// <summary>The help text table, addressed by position.</summary>
public class HelpData : BaseData
{
    public Help[] helps;
    private readonly string fileName;

    public HelpData()
    {
        helps = [];
        fileName = nameof(HelpData);
        LoadData();
    }

    public void LoadData() => helps = TableRows.Load<Help>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, helps);

    public void AddHelp() => helps = ArrayHelper.Add(new Help(), helps);

    public void AddLanguage()
    {
        foreach (var help in helps)
        {
            help.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var help in helps)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, help.languageItem.Length);
        }
        foreach (var help in helps)
        {
            help.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => helps = ArrayHelper.Remove(index, helps);

    /// <summary>Appends a new row; once the table holds two rows it takes copies of the source row's texts.</summary>
    public override void Copy(int index)
    {
        var copy = new Help();
        helps = ArrayHelper.Add(copy, helps);
        if (helps.Length >= 2)
        {
            copy.languageItem = LanguageTexts.Copy(helps[index].languageItem, "");
        }
    }

    public override int GetDataCount() => helps?.Length ?? 0;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(helps, (help, i) => showIDs ? TableRows.Text(i) + ":" + help.languageItem[0].Name : help.languageItem[0].Name);
}
