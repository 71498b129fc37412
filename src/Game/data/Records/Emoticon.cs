namespace BattleKit;

/// <summary>An emoticon; its language-0 name is also its resource name.</summary>
public class Emoticon
{
    public int iD;
    public LanguageItem[] languageItem;
    public EmoticonPackageName emoticonNameType = EmoticonPackageName.Swordman;
    public bool isAvailable = true;

    public Emoticon()
    {
        iD = DataHolder.LastEmoticonID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Emoticon");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    /// <summary>The name in that language, or the language-0 name past the end.</summary>
    public string GetName(int languageID) => languageItem[languageID < languageItem.Length ? languageID : 0].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
