/*
 * Holds a quest row with its texts, item and pet references, and reward amounts. A new row gets
 * the id after DataHolder's last quest id, and its texts are sized to the current language count.
 * Nothing here ties haveItem or havePet to itemId and petId; whoever fills the row must keep them
 * consistent.
 */
namespace BattleKit;

/// <summary>A legacy quest row; stored and saved, but the daily quests come from the game rules.</summary>
public class Quest
{
    public int iD;
    public int category;
    public LanguageItem[] languageItem;
    public bool haveItem;
    public bool havePet;
    public int itemId;
    public int petId;
    public int coinValue;
    public int diamondValue;
    public int happyValue;
    public int expValue;
    public int itemNumber;

    public Quest()
    {
        iD = DataHolder.LastQuestID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Quest");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    /// <summary>
    /// Later languages move down one place, so the same index must be removed from every row to
    /// keep languages aligned.
    /// </summary>
    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
