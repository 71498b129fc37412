/*
 * Describes a camp row whose texts are held per language. The constructor asks DataHolder for the
 * highest-numbered id and the language count, then LanguageTexts builds the text items. Text edits
 * go through LanguageTexts by ref, because growing or shrinking the array replaces it.
 */
namespace BattleKit;

/// <summary>One camp map: its enemy card pool and the items it unlocks.</summary>
public class Camp
{
    public int iD;
    public string iconUrl = "";
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public string prefabName = "";
    public int trophies;
    public int[] cardIds = [];
    public int[] itemIds = [];

    public Camp()
    {
        iD = DataHolder.LastCampID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Camp");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    /// <summary>
    /// Indexes directly with no fallback, so a languageID past the row's items throws.
    /// </summary>
    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
