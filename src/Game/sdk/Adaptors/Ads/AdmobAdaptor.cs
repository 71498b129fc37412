/*
 * Keeps at most one current rewarded video and one interstitial, each tracked by a requesting
 * flag, an available flag and the time of its last request. A request creates an ad under the
 * lock, subscribes to its events and loads it; loaded, failed and closed events then update the
 * flags. Closing an ad requests the next one, and the readiness checks also start a request when
 * nothing is ready, so polling them keeps ads coming. Initialize must have copied the ad unit ids
 * and callbacks from the configuration before requests are useful.
 */
using BattleKit.Platform;
using BattleKit.Platform.Services.Ads;
using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// The ad network behind the ads gate: keeps one rewarded video and one interstitial loaded, shows them on
/// request and tells the game the outcome. Network events arrive on worker threads; they only set flags here, and
/// the game's callbacks go on the engine's queue.
/// </summary>
public sealed class AdmobAdaptor
{
    /// <summary>A load that has not answered after this long counts as lost.</summary>
    public static readonly TimeSpan RequestTimeOut = TimeSpan.FromSeconds(15);


    /// <summary>
    /// Guards the flags, request times and current ad objects where they have to change together,
    /// since game calls and network events meet here.
    /// </summary>
    readonly Lock _lock = new();

    public string appId = "";
    public string videoAdUnitId = "";
    public string interstitialAdUnitId = "";
    public RewardedAd? rewardedAd;
    public InterstitialAd? interstitial;
    public Action<KestroEventType>? processKestroEventType;
    public Action? noAdsCallback;

    /// <summary>
    /// Volatile because the readiness and show methods read or write these flags without taking the
    /// lock.
    /// </summary>
    volatile bool _isInitialized;
    volatile bool _isRequestingVideoAds;
    volatile bool _isVideoAdAvailable;
    volatile bool _isRequestingInterstitialAds;
    volatile bool _isInterstitialAdAvailable;
    DateTime _lastVideoRequest;
    DateTime _lastInterstitialRequest;

    AdmobAdaptor()
    {
        // No request is pending yet, so this starting time doesn't hold back the first one: the
        // wait applies only while a requesting flag is set.
        _lastVideoRequest = _lastInterstitialRequest = Now();
    }

    /// <summary>The device clock the 15-second rule reads (the engine's, so tests can step it).</summary>

    public static AdmobAdaptor GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own AdmobAdaptor, made on first use.</summary>
    public static AdmobAdaptor For(Runtime runtime) => runtime.Services.GetOrAdd(() => new AdmobAdaptor());


    static DateTime Now() => KestroEngine.instance?.DeviceNow() ?? Runtime.RequireCurrent.Clock.LocalNow();

    /// <summary>
    /// Looked up on each use, so service clients registered later are picked up; null when there
    /// are none, and then no ad is requested.
    /// </summary>
    static AdNetwork? Network => AdaptorServices.Current?.Ads;

    public bool IsInitialized() => _isInitialized;

    public void Initialize(Action<KestroEventType>? adEvent, Action? noAds)
    {
        var config = KestroEngine.instance?.GetApplicationDataItem<AdsConfigurations>(KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS);
        if (config == null)
        {
            // Without a configuration the ids and callbacks already held stay as they were.
            return;
        }
        var changed = appId != config.admobAndroidAppId || videoAdUnitId != config.admobAndroidVideoUnitId;
        appId = config.admobAndroidAppId;
        videoAdUnitId = config.admobAndroidVideoUnitId;
        interstitialAdUnitId = config.admobAndroidInterstitialUnitId;
        processKestroEventType = adEvent;
        noAdsCallback = noAds;
        // A repeat call with the same ids after the network has answered only swaps the callbacks.
        if (changed || !_isInitialized)
        {
            // The flag turns true only when the network calls back, while the rewarded request
            // below goes out without waiting for it. Interstitials are first requested by a
            // readiness check or a direct call.
            Network?.Initialize(appId, () => _isInitialized = true);
            RequestRewardedAd();
        }
    }

    // ---- rewarded video ----

    public void RequestRewardedAd()
    {
        RewardedAd ad;
        lock (_lock)
        {
            var now = Now();
            // Duration is the absolute difference, so a device clock set back can't block requests
            // for long: a last request at 12:00:00 and a clock now at 11:59:40 give 20 seconds,
            // past the limit of 15, and the pending request is given up.
            if ((now - _lastVideoRequest).Duration() >= RequestTimeOut)
            {
                _isRequestingVideoAds = false;
            }
            else if (_isRequestingVideoAds)
            {
                return;
            }
            // Checked before any state changes, so a call made while no network exists leaves
            // nothing marked as pending and a later call can try again.
            if (_isVideoAdAvailable || Network is not { } network)
            {
                return;
            }
            _isRequestingVideoAds = true;
            _isVideoAdAvailable = false;
            _lastVideoRequest = now;
            rewardedAd?.Destroy();
            ad = network.CreateRewarded(videoAdUnitId);
            rewardedAd = ad;
        }
        // Handlers are attached before LoadAd so that no outcome is missed, and each captures its
        // own ad so it can be compared with the current one.
        ad.OnAdLoaded += (_, _) => VideoLoaded(ad);
        ad.OnAdFailedToLoad += (_, _) => VideoFailed(ad);
        ad.OnAdFailedToShow += (_, _) => VideoFailed(ad);
        ad.OnUserEarnedReward += (_, _) => Queue(KestroEventType.VideoAdRewarded);
        ad.OnAdClosed += (_, _) => VideoClosed(ad);
        ad.LoadAd();
    }

    void VideoLoaded(RewardedAd ad)
    {
        lock (_lock)
        {
            // A late event from an ad that has since been replaced must not change the flags of
            // its successor.
            if (ad == rewardedAd)
            {
                _isRequestingVideoAds = false;
                _isVideoAdAvailable = true;
            }
        }
    }

    void VideoFailed(RewardedAd ad)
    {
        lock (_lock)
        {
            if (ad == rewardedAd)
            {
                _isRequestingVideoAds = false;
                _isVideoAdAvailable = false;
            }
        }
        QueueNoAds();
    }

    void VideoClosed(RewardedAd ad)
    {
        lock (_lock)
        {
            if (ad != rewardedAd)
            {
                return;
            }
            _isRequestingVideoAds = false;
            // Has to be cleared before the new request, which returns early while an ad counts as
            // available.
            _isVideoAdAvailable = false;
        }
        RequestRewardedAd();
    }

    public void ShowVideoAd()
    {
        var ad = rewardedAd;
        if (ad != null && ad.IsLoaded())
        {
            ad.Show();
        }
        else
        {
            _isVideoAdAvailable = false;
        }
    }

    public bool IsVideoAdsReady()
    {
        if (rewardedAd != null && _isVideoAdAvailable && rewardedAd.IsLoaded())
        {
            return true;
        }
        // Clearing the flag lets the request through; if a load is already under way and younger
        // than 15 seconds, the request does nothing and the caller just asks again later.
        _isVideoAdAvailable = false;
        RequestRewardedAd();
        return false;
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        InterstitialAd ad;
        lock (_lock)
        {
            var now = Now();
            if ((now - _lastInterstitialRequest).Duration() >= RequestTimeOut)
            {
                _isRequestingInterstitialAds = false;
            }
            else if (_isRequestingInterstitialAds)
            {
                return;
            }
            if (_isInterstitialAdAvailable || Network is not { } network)
            {
                return;
            }
            _isRequestingInterstitialAds = true;
            _isInterstitialAdAvailable = false;
            _lastInterstitialRequest = now;
            interstitial?.Destroy();
            ad = network.CreateInterstitial(interstitialAdUnitId);
            interstitial = ad;
        }
        ad.OnAdLoaded += (_, _) => InterstitialLoaded(ad);
        ad.OnAdFailedToLoad += (_, _) => InterstitialFailed(ad);
        ad.OnAdFailedToShow += (_, _) => InterstitialFailed(ad);
        // Interstitials report being opened, where rewarded videos report the earned reward.
        ad.OnAdOpened += (_, _) => Queue(KestroEventType.InterstitialAdShow);
        ad.OnAdClosed += (_, _) => InterstitialClosed(ad);
        ad.LoadAd();
    }

    void InterstitialLoaded(InterstitialAd ad)
    {
        lock (_lock)
        {
            if (ad == interstitial)
            {
                _isRequestingInterstitialAds = false;
                _isInterstitialAdAvailable = true;
            }
        }
    }

    void InterstitialFailed(InterstitialAd ad)
    {
        lock (_lock)
        {
            if (ad == interstitial)
            {
                _isRequestingInterstitialAds = false;
                _isInterstitialAdAvailable = false;
            }
        }
        QueueNoAds();
    }

    void InterstitialClosed(InterstitialAd ad)
    {
        lock (_lock)
        {
            if (ad != interstitial)
            {
                return;
            }
            _isRequestingInterstitialAds = false;
            _isInterstitialAdAvailable = false;
        }
        RequestInterstitial();
    }

    public void ShowInterstitial()
    {
        var ad = interstitial;
        if (ad != null && ad.IsLoaded())
        {
            ad.Show();
        }
        else
        {
            _isInterstitialAdAvailable = false;
        }
    }

    public bool IsInterstitialAdsReady()
    {
        if (interstitial != null && _isInterstitialAdAvailable && interstitial.IsLoaded())
        {
            return true;
        }
        _isInterstitialAdAvailable = false;
        RequestInterstitial();
        return false;
    }

    /// <summary>Drops a loaded interstitial (the application was paused while it waited).</summary>
    public void DestroyHangInterstitialAds()
    {
        lock (_lock)
        {
            if (interstitial == null)
            {
                return;
            }
            interstitial.Destroy();
            // With no current ad, late events of the destroyed one fail the identity check, so its
            // close starts no reload; the next readiness check does.
            interstitial = null;
            _isInterstitialAdAvailable = false;
            _isRequestingInterstitialAds = false;
        }
    }

    // ---- the game's callbacks, always through the queue ----

    void Queue(KestroEventType type)
    {
        // The local copy fixes which callback runs, even if Initialize replaces the field before
        // the queue is drained.
        var callback = processKestroEventType;
        if (callback != null)
        {
            AdaptorServices.Post(() => callback(type));
        }
    }

    void QueueNoAds()
    {
        var callback = noAdsCallback;
        if (callback != null)
        {
            AdaptorServices.Post(callback);
        }
    }
}
