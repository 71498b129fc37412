namespace BattleKit;

/// <summary>A card the player collects and plays; one play deploys unitNumber copies of a unit in a formation.</summary>
public class Card
{
    public int iD;
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public bool isWiki = true;
    public PriceType priceType = PriceType.Coin;
    public ItemState itemState = ItemState.OnShop;
    public CardRaceType cardRaceType = CardRaceType.Human;
    public int buyPrice;
    public string prefabName = "";
    public RareType rareType = RareType.Common;
    public int unitNumber = 1;
    public int unitId;
    public CardType cardType = CardType.Unit;
    public int secondaryBuildingCardId;
    public int secondaryBuildingUnitNumber = 2;
    public int mana = 1;
    public int row = 3;
    public float x = 4.0f;
    public float y = 4.0f;

    public Card()
    {
        iD = DataHolder.LastCardID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Card");
    }

    /// <summary>
    /// Where unit i of a play stands, in steps of x along the horizontal and y along the vertical: rows of
    /// <see cref="row"/> units; row 0 puts every unit in one vertical line, row −1 in one horizontal line.
    /// </summary>
    public (int Horizontal, int Vertical) FormationStep(int i)
    {
        if (row == 0)
        {
            return (0, i);
        }
        var line = i / row;
        return (line, i - (row * line));
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
