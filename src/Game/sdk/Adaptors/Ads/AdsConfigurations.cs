/*
 * Plain settings: KestroAdsHelper uses them to choose networks and block players, and AdmobAdaptor
 * copies the Android Admob ids.
 */
namespace Kestro.Models.Application;

/// <summary>The application-data item "AdsUnitConfigurations": which networks show which ads, and for whom.</summary>
public class AdsConfigurations : BaseModel
{
    /// <summary>
    /// Lists the networks to start; the two distributor fields below decide which one shows each
    /// kind of ad.
    /// </summary>
    public List<AdDistribute> adDistributors = [AdDistribute.Admob, AdDistribute.EngineAds];
    public AdDistribute videoDistributor = AdDistribute.EngineAds;
    public AdDistribute interstitialDistributor = AdDistribute.EngineAds;
    public string admobIOSAppId = "";
    public string admobIOSVideoUnitId = "";
    public string admobIOSInterstitialUnitId = "";
    public string admobAndroidAppId = "";
    public string admobAndroidVideoUnitId = "";
    public string admobAndroidInterstitialUnitId = "";
    public string engineAdsIOSGameId = "";
    public string engineAdsAndroidGameId = "";
    public string engineAdsAndroidVideoUnitId = "";
    public string engineAdsAndroidInterstitialUnitId = "";
    public string engineAdsIOSVideoUnitId = "";
    public string engineAdsIOSInterstitialUnitId = "";
    /// <summary>
    /// Comma-separated country codes, compared whole, trimmed and ignoring case.
    /// </summary>
    public string blockedVideoAdsForCountries = "CN";
    public string blockedInterstitialAdsForCountries = "CN";
    /// <summary>
    /// While false, users whose game_user_type is 1 are blocked as well.
    /// </summary>
    public bool allowHackerViewVideoAds = false;
    public bool allowHackerViewInterstitialAds = false;
}
