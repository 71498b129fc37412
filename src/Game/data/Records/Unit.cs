namespace BattleKit;

/// <summary>A fighter or building that a card deploys, with its combat and economy blocks and its skills.</summary>
public class Unit
{
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public int shopOrder;
    public UnitRaceType unitRaceType = UnitRaceType.None;
    public UnitMovementType unitMovementType = UnitMovementType.Melee;
    public BattleStat stats = new();
    public BattleStat levelStats = new();
    public GameStatList gameStatList = new();
    public EffectType[] ignoreEffects = [];
    public int[] skills = [];
    public Skill[] skillDatas = [];
    public bool isTargetBuilding;
    public bool isInvisible;
    public bool isTurn = true;
    public bool isAutoDestroy;
    public float dps = 10.0f;

    /// <summary>Without a language table yet, the texts stay empty.</summary>
    public Unit()
    {
        var count = DataHolder.LanguageCountForNewRows(whenMissing: 0);
        languageItem = LanguageTexts.Create(count, "New Unit");
    }

    /// <summary>A new unit carrying copies of the texts of the unit at position unitId.</summary>
    public Unit(int unitId)
        : this()
    {
        var source = DataHolder.Unit(unitId).languageItem;
        var items = new LanguageItem[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] is { } item)
            {
                items[i] = new LanguageItem(item.Name, item.Description);
            }
        }
        languageItem = items;
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
