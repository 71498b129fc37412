namespace BattleKit;

/// <summary>What a rewarded video is shown for; the ad layer reports it with the reward.</summary>
public enum VideoRewardType
{
    None = 0,
    Chest = 1,
    SpeedUp = 2,
    FreeMatch = 3,
    FreeCard = 4,
    Shop = 5,
}

/// <summary>
/// The rewarded-video manager as the screens see it: whether a video is ready, and showing one whose reward runs
/// the given action on the main thread. Absent until the ad layer registers it; screens then offer no video.
/// </summary>
public interface IRewardVideo
{
    bool IsVideoAdsReady();

    void ShowVideoAd(VideoRewardType type, Action onSuccess);
}
