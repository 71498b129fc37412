using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Application;
using KestroSDK.Client;
using KestroSDK.Client.Helper;

namespace BattleKit;

/// <summary>
/// The game's way to video ads: a screen asks for a rewarded video for a purpose and hands over the grant; when
/// the ad network reports the reward, the manager reports it and runs that grant on the main thread, once. It also
/// shows interstitials and tells whether either kind is ready. It reaches the network only through the ads gate.
/// </summary>
public sealed class RewardVideoAdManager : Component, IRewardVideo
{
    /// <summary>Seconds between the network's report and the grant, on real time (a paused battle still pays).</summary>
    public const float RewardDelay = 0.5f;

    public static RewardVideoAdManager? instance => Runtime.RequireCurrent.GetSingleton<RewardVideoAdManager>();

    public VideoRewardType rewardType;
    public float startActionTime;

    /// <summary>The grant of the last requested video; taken (and cleared) when its reward is reported.</summary>
    [NotSceneField]
    public Action? onSuccessAdsCallback;

    private bool claimed;

    private KestroAdsHelper Ads => KestroAdsHelper.For(Runtime);

    private float PlayTime => Runtime.Services.TryGet<GameManager>().OrNull()?.myPlayer.playTime ?? 0f;

    protected override void Awake()
    {
        claimed = Runtime.ClaimSingleton(this);
        if (claimed)
        {
            // The screens reach it through their seam.
            Runtime.Services.Register<IRewardVideo>(this);
        }
    }

    protected override void Start()
    {
        if (claimed)
        {
            StartRoutine(InitializeWhenLoaded());
        }
    }

    private IEnumerator InitializeWhenLoaded()
    {
        while (KestroEngine.instance is not { isApplicationDataLoaded: true })
        {
            yield return null;
        }
        KestroEngine.instance.AddApplicationDataReload(OnApplicationDataInitialize);
        OnApplicationDataInitialize();
    }

    /// <summary>(Re)starts the ads gate with this manager's callbacks; again after every reload of application data.</summary>
    public void OnApplicationDataInitialize() => Ads.Initialize(ProcessReward, NoAdsCallback);

    /// <summary>Asks for a rewarded video; the grant replaces any earlier one still waiting.</summary>
    public void ShowVideoAd(VideoRewardType type, Action onSuccess)
    {
        onSuccessAdsCallback = onSuccess;
        rewardType = type;
        startActionTime = PlayTime;
        Ads.ShowVideoAd();
    }

    public void ShowIntetestial(VideoRewardType type) => Ads.ShowInterstitialAd();

    /// <summary>An ad event from the network, already on the main thread.</summary>
    public void ProcessReward(KestroEventType type) => StartRoutine(ProcessRewardRoutine(type));

    private IEnumerator ProcessRewardRoutine(KestroEventType type)
    {
        yield return new WaitForRealSeconds(RewardDelay);
        var engine = KestroEngine.instance;
        var playTime = Format(PlayTime);
        if (type == KestroEventType.InterstitialAdShow)
        {
            engine?.OnEvent(KestroEventType.InterstitialAdShow, Ads.GetInterstitialDistributor() + "_" + rewardType, playTime, EventTargetOption.All);
        }
        if (type == KestroEventType.VideoAdRewarded)
        {
            engine?.OnEvent(KestroEventType.VideoAdRewarded, Ads.GetVideoDistributor() + "_" + rewardType, playTime, EventTargetOption.All);
        }
        engine?.OnEvent(KestroEventType.UserAction, rewardType.ToString(), Format(PlayTime - startActionTime), EventTargetOption.Kestro);
        // Only a rewarded video pays, and each grant once: an interstitial or a repeated report runs nothing.
        if (type == KestroEventType.VideoAdRewarded && onSuccessAdsCallback is { } grant)
        {
            onSuccessAdsCallback = null;
            engine?.EnqueueCallbackTask(grant, null);
        }
    }

    /// <summary>Video closed early, failed to load or to show: nothing is granted.</summary>
    public void NoAdsCallback()
    {
    }

    public bool IsVideoAdsReady() => Ads.IsVideoAdsReady();

    public bool IsInterstitialAdsReady() => Ads.IsInterstitialAdsReady();

    private static string Format(float seconds) => seconds.ToString("F1", CultureInfo.InvariantCulture);
}
