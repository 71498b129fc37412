namespace BattleKit;

/// <summary>The card table.</summary>
public class CardData : BaseData
{
    public Card[] cards;
    private readonly string fileName;

    public CardData()
    {
        cards = [];
        fileName = nameof(CardData);
        LoadData();
    }

    public void LoadData() => cards = TableRows.Load<Card>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, cards);

    public string GetPrefabPath() => "Prefabs/Cards/";

    public void AddCard() => cards = ArrayHelper.Add(new Card(), cards);

    public void AddLanguage()
    {
        foreach (var card in cards)
        {
            card.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every card; checked first, so a bad index leaves every card as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var card in cards)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, card.languageItem.Length);
        }
        foreach (var card in cards)
        {
            card.RemoveLanguage(index);
        }
    }

    /// <summary>Later cards move down one place; no iD is renumbered.</summary>
    public override void RemoveData(int index) => cards = ArrayHelper.Remove(index, cards);

    /// <summary>Appends a new card with the source's texts (Names + " (Copy)"), availability and price.</summary>
    public override void Copy(int index)
    {
        var source = cards[index];
        var copy = new Card
        {
            languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)"),
            isAvailable = source.isAvailable,
            buyPrice = source.buyPrice,
            priceType = source.priceType,
        };
        cards = ArrayHelper.Add(copy, cards);
    }

    public override int GetDataCount() => cards?.Length ?? 0;

    public override string GetName(int index) => TableRows.Text(cards[index].iD) + " : " + cards[index].languageItem[0].Description;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(cards, (card, _) => showIDs ? TableRows.Text(card.iD) + ":" + card.languageItem[0].Name : card.languageItem[0].Name);

    public override string[] GetNameListSearch(string? key) => TableRows.Search(cards, key, card => card.languageItem);

    /// <summary>Every card for a null, empty or "@" key, else the cards whose name contains it.</summary>
    public Card[] GetSearchCards(string? searchKey) =>
        string.IsNullOrEmpty(searchKey) || searchKey == "@" ? [.. cards] : TableRows.Matching(cards, searchKey, card => card.languageItem);

    public Card? GetCard(int selection, Card[] searchCards) => TableRows.At(searchCards, selection);

    /// <summary>iD + ":" + Name of every card whose unit belongs to the race.</summary>
    public string[] GetNameListFilterRace(UnitRaceType unitRaceType) =>
        [.. cards.Where(card => DataHolder.Unit(card.unitId).unitRaceType == unitRaceType)
            .Select(card => TableRows.Text(card.iD) + ":" + card.languageItem[0].Name)];

    /// <summary>The first card with that iD, or null.</summary>
    public Card? GetCard(int id) => Array.Find(cards, card => card.iD == id);

    /// <summary>The position of the first card with that iD, or -1.</summary>
    public int GetCardPosition(int id) => Array.FindIndex(cards, card => card.iD == id);
}
