namespace BattleKit;

/// <summary>What a rewarded video (or, for None, an interstitial) was shown for; reported with the ad's events.</summary>
public enum VideoRewardType
{
    None = 0,
    Chest = 1,
    SpeedUp = 2,
    FreeMatch = 3,
    FreeCard = 4,
    Shop = 5,
}
