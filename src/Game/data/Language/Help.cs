namespace BattleKit;

/// <summary>One help text, addressed by its row position.</summary>
public class Help
{
    public LanguageItem[] languageItem;

    public Help()
    {
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Help");
    }

    /// <summary>The Name in that language, falling back to language 0 past the row's items.</summary>
    public string GetName(int languageID) => languageItem[languageID < languageItem.Length ? languageID : 0].Name;

    public string GetDescription(int languageID) => languageItem[languageID < languageItem.Length ? languageID : 0].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);
}
