/*
 * Holds a season's reward steps, its availability flag and its texts per language; text edits made
 * through its methods pass languageItem by ref to LanguageTexts, so that the helper can put
 * another array in the field.
 */
namespace BattleKit;

/// <summary>One season's trophy track (season s is the row at position s − 1).</summary>
public class Trophy
{
    public LanguageItem[] languageItem;
    public TrophyReward[] trophyRewards = [];
    public bool isAvailable = true;

    public Trophy()
    {
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Trophy");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    /// <summary>
    /// languageID is a position in languageItem, so one outside the array throws.
    /// </summary>
    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
