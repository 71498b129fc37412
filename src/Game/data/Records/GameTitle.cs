namespace BattleKit;

/// <summary>A player title; its language-0 name is the title text stored on the player.</summary>
public class GameTitle
{
    /// <summary>Left 0 on new rows; titles are known by position.</summary>
    public int iD;
    public int category;
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public int reward;

    public GameTitle()
    {
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New GameTitle");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
