namespace BattleKit;

/// <summary>The emoticon-pack table.</summary>
public class EmoticonComboData : BaseData
{
    public EmoticonCombo[] emoticonCombos;
    private readonly string fileName;

    public EmoticonComboData()
    {
        emoticonCombos = [];
        fileName = nameof(EmoticonComboData);
        LoadData();
    }

    public void LoadData() => emoticonCombos = TableRows.Load<EmoticonCombo>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, emoticonCombos);

    public void AddEmoticonCombo() => emoticonCombos = ArrayHelper.Add(new EmoticonCombo(), emoticonCombos);

    public void AddLanguage()
    {
        foreach (var row in emoticonCombos)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in emoticonCombos)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in emoticonCombos)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => emoticonCombos = ArrayHelper.Remove(index, emoticonCombos);

    /// <summary>Appends a new row made by the constructor; nothing is copied (index must still name a row).</summary>
    public override void Copy(int index)
    {
        _ = emoticonCombos[index];
        AddEmoticonCombo();
    }

    public override int GetDataCount() => emoticonCombos?.Length ?? 0;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(emoticonCombos, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);
}
