/*
 * Describes a chest row: its price, its opening time and a list of packs that each carry an
 * arenaId. A new chest takes its id and language count from DataHolder and starts with no packs,
 * so contents must be filled in afterwards. Names and descriptions are edited through
 * LanguageTexts, which may replace the array.
 */
namespace BattleKit;

/// <summary>A reward box with an opening time and, per arena, what it holds.</summary>
public class Chest
{
    public int iD;
    public string iconUrl = "";
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public PriceType priceType = PriceType.Coin;
    public ItemState itemState = ItemState.OnShop;
    public int buyPrice;
    public CardType cardType = CardType.Unit;
    public int openingTime;
    public ArenaPack[] arenaPack = [];

    public Chest()
    {
        // The id is not reserved here: two chests built before either is stored can get the same
        // one.
        iD = DataHolder.LastChestID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Chest");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
