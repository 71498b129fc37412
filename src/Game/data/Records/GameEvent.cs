/*
 * Bundles what one special event needs: entry cost and tries, battle rules, enemy set-up and
 * several reward sets. Two separate per-language arrays carry its texts, languageItem for name and
 * description and rules for the rules text. The constructor sizes both from the same language
 * count, but later edits touch one array at a time, so a caller adding or removing a language must
 * change both to keep them aligned.
 */
namespace BattleKit;

/// <summary>A special event: a complete battle and reward set-up with its own rules text.</summary>
public class GameEvent
{
    public string iconUrl = "";
    public string eventTag = "";
    public int maxTry = 5;
    public int limitedTry = 50;
    public bool isAvailable = true;
    public PriceType priceType = PriceType.Coin;
    public int cost;
    public bool isDailyTryNumberReset = true;
    public LanguageItem[] languageItem;
    /// <summary>
    /// Reuses LanguageItem, but only its Name is read and written here, through GetRule and
    /// SetRule.
    /// </summary>
    public LanguageItem[] rules;
    public BattleType battleType = BattleType.PVE;
    public EventScoreType eventScoreType = EventScoreType.Level;
    public int hardCycle = 1;
    public bool isLevelUp = true;
    public bool isBackLevel = true;
    public string backGround = "event0";
    public string music = "";
    public bool allianceMainBuilding;
    public bool isFixMana;
    public int maxMana = 50;
    public bool canUseManaRateItem;
    public bool saveRemainMana;
    public bool isDailyResetMana = true;
    public SpawnAreaType allianceSpawnAreaType = SpawnAreaType.Half;
    public bool deployUnitToStart;
    public int[] bosses = [];
    public int[] units = [];
    public bool enermyMainBuilding;
    public int enermyMainBuildingId;
    public int bossFrequency = 5;
    public bool saveBossHealthToLocal;
    public bool saveBossHealthToServer;
    public EnermySpawnType enermySpawnType = EnermySpawnType.Instant;
    public SpawnAreaType enermySpawnAreaType = SpawnAreaType.Half;
    public float enemyMana = 50.0f;
    /// <summary>
    /// Each reward set is its own object, so editing the candidates of one leaves the others
    /// unchanged.
    /// </summary>
    public RewardSet rewardWin = new();
    public bool isRewardDamge;
    public int maxRewardDamageNumber = 10;
    public RewardSet rewardDamage = new();
    public bool isRewardTopPlayer;
    public int topPlayerCount = 10;
    public RewardSet rewardTopPlayer = new();
    public RewardSet rewardComplete = new();
    public bool isRewardScore;
    public int minRewardScore = 100;
    public RewardSet rewardScore = new();
    public bool isRewardTeamKillBoss;
    public RewardSet rewardTeamKillBoss = new();

    /// <summary>Without a language table yet, both text arrays stay empty.</summary>
    public GameEvent()
    {
        // Passing 0 lets an event be built before the languages are known; Create then returns an
        // empty array and skips naming item 0.
        var count = DataHolder.LanguageCountForNewRows(whenMissing: 0);
        languageItem = LanguageTexts.Create(count, "New GameEvent");
        rules = LanguageTexts.Create(count, "New Rule");
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    /// <summary>
    /// Throws on a row that still has no items, so texts must be added before this is called.
    /// </summary>
    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    /// <summary>
    /// Past the end, the text is appended rather than placed at languageID: on an empty array,
    /// SetName(3, text) fills index 0, and GetName(3) still throws.
    /// </summary>
    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);

    public void AddLanguageRule() => LanguageTexts.AddItem(ref rules);

    public void RemoveRules(int index) => LanguageTexts.Remove(ref rules, index);

    public string GetRule(int languageID) => rules[languageID].Name;

    public void SetRule(int languageID, string text) => LanguageTexts.SetName(ref rules, languageID, text);
}
