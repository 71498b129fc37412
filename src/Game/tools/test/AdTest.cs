/*
 * Shows ads through the SDK's helper and turns its reports into analytics events.
 * OnApplicationDataInitialize gives the helper ProcessReward as its callback; ShowVideoAd with
 * arguments stores the reward type, the start time and the success callback in fields, and
 * ProcessReward reads them when a report arrives. Those fields hold one request, so a newer one
 * replaces the older. CheckAd stands apart and only counts ads in the player record.
 */
using System.Globalization;
using BattleKit;
using BattleKit.Platform;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Helper;

/// <summary>
/// The ad flow of a test scene on the SDK's ad gate: rewarded videos and interstitials, their analytics events, and a
/// daily ad counter in the player record.
/// </summary>
public class AdTest : Component
{
    public static AdTest? instance => Runtime.Current?.GetSingleton<AdTest>();

    [NotSceneField] public VideoRewardType rewardType;
    [NotSceneField] public float startActionTime;
    [NotSceneField] public Action? onSuccessAdsCallback;

    /// <summary>Set once the start-up check found the application data loaded.</summary>
    [NotSceneField] public bool isReady;

    protected override void Awake() => Runtime.ClaimSingleton(this);

    protected override void Start()
    {
        // Only the component that holds the singleton waits, so a duplicate never sets its own
        // isReady.
        if (instance == this)
            StartRoutine(WaitForApplicationData());
    }

    System.Collections.IEnumerator WaitForApplicationData()
    {
        // The pattern fails both while no engine exists and while its data is not loaded, so one
        // loop covers the two waits.
        while (KestroEngine.instance is not { isApplicationDataLoaded: true })
            yield return Wait.EndOfFrame;
        isReady = true;
    }

    static KestroAdsHelper Ads => KestroAdsHelper.GetInstance();

    static PlayerData? Player => GameManager.instance?.myPlayer;

    static float PlayTime => Player?.playTime ?? 0;

    public void OnApplicationDataInitialize() => Ads.Initialize(ProcessReward, NoAdsCallback);

    public void ShowVideoAd(int type, Action? successCallback)
    {
        onSuccessAdsCallback = successCallback;
        startActionTime = PlayTime;
        Runtime.Log.Info("ads", "Video ads is called: " + Ads.GetVideoDistributor());
        rewardType = (VideoRewardType)type;
        Ads.ShowVideoAd();
    }

    /// <summary>
    /// Keeps the reward type, start time and callback of the last call that passed them;
    /// ProcessReward reports with those.
    /// </summary>
    public void ShowVideoAd()
    {
        Runtime.Log.Info("ads", "Video ads is called: " + Ads.GetVideoDistributor());
        Ads.ShowVideoAd();
    }

    public void ShowIntetestial(int type) => Ads.ShowInterstitialAd();

    public void ShowIntetestial() => Ads.ShowInterstitialAd();

    /// <summary>One more ad today; the count starts again on a new server day.</summary>
    public void CheckAd()
    {
        if (Player is not { } player || KestroEngine.instance is not { } engine)
            return;
        // An empty adTime means no ad was counted yet. A missing Utils gives null, which also
        // differs from false and restarts the count. On a new day a count of 7 goes to 0 here and
        // to 1 below.
        if (player.adTime.Length == 0 || Utils.instance?.IsYesterDay(player.adTime) != false)
        {
            player.adTime = ApiUtils.TimeToString(engine.GetServerTimeStampUTC());
            player.todayAd = 0;
        }
        player.todayAd++;
    }

    public void ProcessReward(KestroEventType kind)
    {
        ApiUtils.Log("Process Reward is called: " + kind);
        if (KestroEngine.instance is not { } engine)
            return;
        var now = PlayTime;
        // Play time since the ad was asked for: asked at 120.0 and reported at 150.5 gives "30.5".
        // It is 0 based when no player is loaded.
        var elapsed = now - startActionTime;
        var playTime = now.ToString("F1", CultureInfo.InvariantCulture);
        if (kind == KestroEventType.InterstitialAdShow)
            engine.OnEvent(KestroEventType.InterstitialAdShow, Ads.GetInterstitialDistributor() + "_" + rewardType, playTime, EventTargetOption.Kestro);
        if (kind == KestroEventType.VideoAdRewarded)
        {
            ApiUtils.Log("Process Reward is called On Event: " + kind);
            engine.OnEvent(KestroEventType.VideoAdRewarded, Ads.GetVideoDistributor() + "_" + rewardType, playTime, EventTargetOption.Kestro);
        }
        // Sent for whatever kind arrives, unlike the two events above, which depend on it.
        engine.OnEvent(KestroEventType.UserAction, rewardType.ToString(), elapsed.ToString("F1", CultureInfo.InvariantCulture), EventTargetOption.Kestro);
        if (onSuccessAdsCallback is { } callback)
            engine.EnqueueCallbackTask(callback, null);
    }

    public void NoAdsCallback()
    {
    }
}
