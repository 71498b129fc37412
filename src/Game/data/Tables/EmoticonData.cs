namespace BattleKit;

/// <summary>The emoticon table.</summary>
public class EmoticonData : BaseData
{
    public Emoticon[] emoticons;
    private readonly string fileName;

    public EmoticonData()
    {
        emoticons = [];
        fileName = nameof(EmoticonData);
        LoadData();
    }

    public void LoadData() => emoticons = TableRows.Load<Emoticon>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, emoticons);

    public void AddEmoticon() => emoticons = ArrayHelper.Add(new Emoticon(), emoticons);

    public void AddLanguage()
    {
        foreach (var row in emoticons)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in emoticons)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in emoticons)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => emoticons = ArrayHelper.Remove(index, emoticons);

    /// <summary>Appends a new row made by the constructor; nothing is copied (index must still name a row).</summary>
    public override void Copy(int index)
    {
        _ = emoticons[index];
        AddEmoticon();
    }

    public override int GetDataCount() => emoticons?.Length ?? 0;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(emoticons, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);
}
