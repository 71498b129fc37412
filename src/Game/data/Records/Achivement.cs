namespace BattleKit;

/// <summary>A long-term goal with levels of target counts and a reward per level (or one for all).</summary>
public class Achivement
{
    public int iD;
    public int category;
    public string iconUrl = "";
    public LanguageItem[] languageItem;
    public AchivementType achivementType = AchivementType.CardNumber;
    public ArenaType arenaType = ArenaType.Campaign;
    public HardType hardType = HardType.Easy;
    public int[] requireNumber = [];
    public int order;
    public bool isAvailable = true;
    public bool isLoop;
    public bool isRewardbyLevel;
    public RewardType[] rewardTypes = [];
    public int[] rewardIds = [];
    public int[] rewardNumber = [];

    public Achivement()
    {
        iD = DataHolder.LastAchivementID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Achivement");
    }

    /// <summary>Which element of the reward arrays pays level: the level itself, or 0 when rewards are not by level.</summary>
    public int RewardIndex(int level) => isRewardbyLevel ? level : 0;

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
