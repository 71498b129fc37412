/*
 * Describes an equipment or material row with its shop data, texts and stat blocks. Unlike records
 * that number themselves, it has no id field and its constructor asks DataHolder only for the
 * language count; ItemNameSorter looks items up by position, so reordering the table changes which
 * item a stored position means.
 */
namespace BattleKit;

/// <summary>Equipment or material: a passive or fired bonus with its own blocks, or a piece, key or token.</summary>
public class Item
{
    public int category;
    public string iconUrl = "";
    public string soundName = "";
    public LanguageItem[] languageItem;
    public ItemType itemType = ItemType.Stone;
    public bool consume = true;
    public bool isAvailable = true;
    public int shopOrder;
    public RareType rareType = RareType.Common;
    public UnitAllianceType allianceType = UnitAllianceType.Alliance;
    /// <summary>
    /// The four blocks are created per item, so changing the stats of one row cannot leak into
    /// another.
    /// </summary>
    public BattleStat stats = new();
    public BattleStat levelStats = new();
    public GameStatList gameStatList = new();
    public GameStatList levelGameStataList = new();
    public int coolDown;
    public int outPutCardId;
    public int requireNumber = 10;
    public float value;

    public Item()
    {
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Item");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    /// <summary>
    /// Replaces the name in place when the language exists, otherwise appends an item with an empty
    /// description.
    /// </summary>
    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
