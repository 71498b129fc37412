namespace BattleKit;

/// <summary>An emoticon pack sold in the shop; its language-0 name is also its resource name.</summary>
public class EmoticonCombo
{
    public int iD;
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public int[] emoticonIds = [];
    public int avatarId;

    public EmoticonCombo()
    {
        iD = DataHolder.LastEmoticonComboID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Emoticon");
    }

    public int[] GetEmoticonItems() => emoticonIds;

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    /// <summary>The name in that language, or the language-0 name past the end.</summary>
    public string GetName(int languageID) => languageItem[languageID < languageItem.Length ? languageID : 0].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
