using BattleKit.Json;
using Kestro.Models;
using KestroApi;

namespace BattleKit;

/// <summary>
/// The server-tunable game constants and the level tables of the upgrade and experience economy. A new record
/// holds the built-in defaults; the application-data item "GameEngine_DataConfiguration" replaces it whole.
/// </summary>
public class DataConfiguration : BaseModel
{
    public int unlockCastleId = 10;
    public int maxLevel = 12;
    public int seasonId = 8;
    public string endSeason = "2021-11-01T00:00:00.000Z";
    public string startSeason = "2021-10-03T00:00:00.000Z";
    public int maxBattle = 50;
    public int minLevelJoinClan = 5;
    public int minLevelCreateClan = 8;
    public bool isClanOpen = true;
    public int minClanMembers = 5;
    public int minClanInGroup = 6;
    public int minClanWarWin = 7;
    public float secondsExpiredRequestTradeCard = 259200;
    public float enemyPower = 1.0f;
    public float playerMana = 0.35f;
    public float playerMaxMana = 12.0f;
    public float speedFactor = 1.5f;
    public float timeStartShowAd = 600.0f;
    public float adTimeStep = 1.0f;
    public bool checkNoAd = true;
    public int adDuration = 120;
    public int minAdPerDay = 200;
    public string giftcode = "com.quelmorant.veldrunthorns.newplayer";
    public int giftCodeDiamond = 50;
    public string minimumSupportedVersion = "1.500";
    public bool isMaintenance;
    public string estimatedMaintenanceTime = "2021-02-10T14:00:00.000Z";
    public int[] goldUpgrade = [5, 20, 50, 150, 400, 1000, 2000, 4000, 8000, 20000, 50000, 100000, 200000];
    public int[] expUpgrade = [6, 8, 10, 15, 25, 50, 100, 200, 400, 600, 800, 1600, 3200];
    public int[] cardRequireUpgrade = [2, 4, 10, 20, 50, 100, 200, 400, 800, 1000, 2000, 5000, 10000];
    public int[] expLevelUp = [0, 20, 70, 170, 370, 770, 1770, 3770, 8770, 18770, 48770, 88770, 168770, 337540];
    public int[] goldVictory = [5, 8, 12, 17, 23, 30, 35, 40, 45, 50, 55, 60, 65, 70];
    public int[] clanExp = [0, 200, 700, 1700, 3700, 7700, 17700, 37700, 87700, 187700, 487700, 887700, 1687700, 3375400];
    public List<EventConfiguration> eventConfigurations = [];
    public bool isOnUpdateLog;
    public string updateLogUrl = "https://portal.quelmorant.example/battlekit/whatsnew.png";

    /// <summary>The key of <see cref="GetKey"/>; only equality of two fingerprints matters, so any fixed text serves.</summary>
    public const string FingerprintKey = "dcfg";

    /// <summary>A fingerprint of the whole record: equal records give equal texts, any change a different one.</summary>
    public string GetKey() => ApiUtils.EncryptStringWithKey(ToJson(), FingerprintKey);

    /// <summary>
    /// The record read from the text of "GameEngine_DataConfiguration" (members it lacks keep the defaults), or
    /// current unchanged when the text is absent or does not parse.
    /// </summary>
    public static DataConfiguration FromApplicationData(string? text, DataConfiguration current) =>
        FieldJson.TryDeserialize<DataConfiguration>(text, out var read, out _) ? read : current;

    /// <summary>
    /// Copies needed to upgrade from level: the level table is entered at level minus the rarity's start level
    /// once past it (Rare 2, Epic 5, Legend 8); nothing more at the cap of 12.
    /// </summary>
    public int CardRequireIndex(RareType rareType, int level)
    {
        var start = rareType switch
        {
            RareType.Rare => 2,
            RareType.Epic => 5,
            RareType.Legend => 8,
            _ => 0,
        };
        return level >= start ? level - start : level;
    }

    /// <summary>
    /// The version gate: true when both texts read as decimal numbers (invariant culture) and the app's is the
    /// smaller; a text that does not read skips the gate.
    /// </summary>
    public bool NeedsUpdate(string appVersion) =>
        decimal.TryParse(appVersion, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var app)
        && decimal.TryParse(minimumSupportedVersion, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var minimum)
        && app < minimum;
}
