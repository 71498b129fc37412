using BattleKit.Platform;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client.Adaptors;

namespace KestroSDK.Client.Helper;

/// <summary>
/// Decides whether rewarded videos and interstitials may be shown to the current player and routes shows and
/// readiness questions to the configured network. Only Admob has an adaptor; any other distributor is reported
/// ready and shows nothing.
/// </summary>
public sealed class KestroAdsHelper
{

    bool _isInitialized;
    public AdsConfigurations? adsConfigurations;
    public Action<KestroEventType>? processKestroEventType;
    public Action? noAdsCallback;

    public static KestroAdsHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own KestroAdsHelper, made on first use.</summary>
    public static KestroAdsHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new KestroAdsHelper());


    public bool IsInitialized() => _isInitialized;

    /// <summary>Reads "AdsUnitConfigurations" and starts the networks; without the item nothing starts.</summary>
    public void Initialize(Action<KestroEventType>? processKestroEventTypeCallback, Action? noAdsCallback)
    {
        processKestroEventType = processKestroEventTypeCallback;
        this.noAdsCallback = noAdsCallback;
        var config = KestroEngine.instance?.GetApplicationDataItem<AdsConfigurations>(KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS);
        if (config == null)
        {
            return;
        }
        adsConfigurations = config;
        ApiUtils.Log("KestroAdsHelper: Json format ads - " + config.ToJson());
        foreach (var distributor in config.adDistributors ?? [])
        {
            if (distributor == AdDistribute.Admob)
            {
                AdmobAdaptor.GetInstance().Initialize(processKestroEventTypeCallback, noAdsCallback);
            }
        }
        _isInitialized = true;
    }

    public void ShowVideoAd()
    {
        if (_isInitialized && adsConfigurations?.videoDistributor == AdDistribute.Admob)
        {
            AdmobAdaptor.GetInstance().ShowVideoAd();
        }
    }

    public void ShowInterstitialAd()
    {
        if (_isInitialized && adsConfigurations?.interstitialDistributor == AdDistribute.Admob)
        {
            AdmobAdaptor.GetInstance().ShowInterstitial();
        }
    }

    public string GetVideoDistributor() => (adsConfigurations?.videoDistributor ?? AdDistribute.EngineAds).ToString();

    public string GetInterstitialDistributor() => (adsConfigurations?.interstitialDistributor ?? AdDistribute.EngineAds).ToString();

    public bool IsVideoAdsReady()
    {
        if (IsVideoAdsBlockUser() || !_isInitialized)
        {
            return false;
        }
        return adsConfigurations!.videoDistributor != AdDistribute.Admob || AdmobAdaptor.GetInstance().IsVideoAdsReady();
    }

    public bool IsInterstitialAdsReady()
    {
        if (IsInterstitialAdsBlockUser() || !_isInitialized)
        {
            return false;
        }
        return adsConfigurations!.interstitialDistributor != AdDistribute.Admob || AdmobAdaptor.GetInstance().IsInterstitialAdsReady();
    }

    public bool IsVideoAdsBlockUser() =>
        adsConfigurations != null && IsBlocked(adsConfigurations.blockedVideoAdsForCountries, adsConfigurations.allowHackerViewVideoAds);

    public bool IsInterstitialAdsBlockUser() =>
        adsConfigurations != null && IsBlocked(adsConfigurations.blockedInterstitialAdsForCountries, adsConfigurations.allowHackerViewInterstitialAds);

    public void DestroyHangInterstitialAds() => AdmobAdaptor.GetInstance().DestroyHangInterstitialAds();

    static bool IsBlocked(string? blockedCountries, bool allowHackers)
    {
        var user = KestroEngine.instance?.GetUser();
        if (user == null)
        {
            return false;
        }
        if (IsCountryListed(blockedCountries, user.country_code))
        {
            return true;
        }
        return !allowHackers && user.game_user_type == 1;
    }

    /// <summary>
    /// Whole country codes of a comma list, trimmed, ignoring case. A plain substring test would block "R" for
    /// "FR,DE" and every player without a country code.
    /// </summary>
    public static bool IsCountryListed(string? list, string? countryCode)
    {
        var code = (countryCode ?? "").Trim();
        if (code.Length == 0 || string.IsNullOrEmpty(list))
        {
            return false;
        }
        foreach (var piece in list.Split(','))
        {
            if (string.Equals(piece.Trim(), code, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }
}
