using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BattleKit.Content.Design;

/// <summary>
/// The game constants ("GameEngine_DataConfiguration") and the other application-data rows the stand-ins of
/// ads and stores read. Season and event dates are laid around the day the content is generated, so the
/// ladder, the season and the events are running when the game starts.
/// </summary>
internal static class GameConstants
{
    /// <summary>The ladder season that runs now; its trophy road is trophy row SeasonId − 1.</summary>
    public const int SeasonId = 9;

    public static DataConfiguration Build(DateTime today)
    {
        var monday = today.Date.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var constants = new DataConfiguration
        {
            unlockCastleId = DesignBuilder.ArenaCount - 1,
            seasonId = SeasonId,
            startSeason = Stamp(monday.AddDays(-14)),
            endSeason = Stamp(monday.AddDays(14)),
            minimumSupportedVersion = "1.0",
            isMaintenance = false,
            estimatedMaintenanceTime = Stamp(monday.AddDays(30).AddHours(14)),
            isOnUpdateLog = false,
        };
        // Events 0 to 4 run for three weeks around today; the boss hoard and the duel reset on their own clocks.
        for (var e = 0; e < DesignBuilder.EventCount; e++)
        {
            constants.eventConfigurations.Add(new EventConfiguration
            {
                eventId = 100 + e,
                gameEventId = e,
                gameEventType = e == 5 ? GameEventType.Clan : GameEventType.All,
                gameEventResetType = e switch { 5 => GameEventResetType.Weekly, 6 => GameEventResetType.Daily, _ => GameEventResetType.Non },
                levelRequire = e < 2 ? 0 : 3,
                startDate = Stamp(monday.AddDays(-7)),
                endDate = Stamp(monday.AddDays(e < 5 ? 14 : 28)),
                isAvailable = true,
            });
        }
        return constants;
    }

    public static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Store product ids in shop order; positions 11 and 15 are the two personal offers.</summary>
    public static readonly (string Id, float Price)[] Products =
    [
        ("com.battlekit.diamonds100", 0.99f),
        ("com.battlekit.diamonds600", 4.99f),
        ("com.battlekit.diamonds1400", 9.99f),
        ("com.battlekit.diamonds3200", 19.99f),
        ("com.battlekit.diamonds9000", 49.99f),
        ("com.battlekit.diamonds20000", 99.99f),
        ("com.battlekit.combo1", 0.99f),
        ("com.battlekit.combo2", 19.99f),
        ("com.battlekit.combo3", 2.99f),
        ("com.battlekit.combo4", 7.99f),
        ("com.battlekit.seasonpass", 4.99f),
        ("com.battlekit.offer1", 9.99f),
        ("com.battlekit.itemcombo", 14.99f),
        ("com.battlekit.emoticoncombo", 2.99f),
        ("com.battlekit.itemcombo2", 29.99f),
        ("com.battlekit.offer2", 29.99f),
    ];

    /// <summary>
    /// Gift codes the local backend accepts (its "giftcodes.json"): the new-player gift, which the game pays in
    /// diamonds when the code's product is the constants' giftcode, and a shop product.
    /// </summary>
    public static string GiftCodes(DataConfiguration constants)
    {
        var codes = new JsonArray
        {
            new JsonObject { ["code"] = "WELCOME", ["maxUses"] = 1000000, ["items"] = new JsonArray(constants.giftcode), ["expires"] = "" },
            new JsonObject { ["code"] = "SHINYSTART", ["maxUses"] = 1000, ["items"] = new JsonArray(Products[0].Id), ["expires"] = "" },
        };
        return codes.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The other application-data rows, by row name: what the files under assets/ApplicationData hold.</summary>
    public static IReadOnlyDictionary<string, string> ApplicationRows()
    {
        var products = new JsonArray();
        foreach (var (id, price) in Products)
        {
            products.Add(new JsonObject { ["ProductId"] = id, ["Price"] = price });
        }
        // Ads through the local stand-in network (Admob, 1) for both kinds; the ids name the stand-in's units.
        var ads = new JsonObject
        {
            ["adDistributors"] = new JsonArray(1),
            ["videoDistributor"] = 1,
            ["interstitialDistributor"] = 1,
            ["admobIOSAppId"] = "",
            ["admobIOSVideoUnitId"] = "",
            ["admobIOSInterstitialUnitId"] = "",
            ["admobAndroidAppId"] = "battlekit-local-app",
            ["admobAndroidVideoUnitId"] = "battlekit-local-video",
            ["admobAndroidInterstitialUnitId"] = "battlekit-local-interstitial",
            ["blockedVideoAdsForCountries"] = "",
            ["blockedInterstitialAdsForCountries"] = "",
        };
        var compact = new JsonSerializerOptions { WriteIndented = false };
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["AdsUnitConfigurations"] = ads.ToJsonString(compact),
            ["ProductStoreConfigurations"] = new JsonObject { ["products"] = products }.ToJsonString(compact),
            ["MinUserDataUpdateDuration"] = "30",
            ["MaxEventCounterQueue"] = "20",
        };
    }
}
