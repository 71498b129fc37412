/*
 * Pins the JSON text that FieldJson writes for default design records, and checks that reading
 * keeps a record's defaults where a row is silent. Small helpers build the repeated fragments
 * (stat lists, reward sets, name and description texts), and Defaults joins them into rows that
 * pair a factory with its expected text. The theory loads empty design data, makes the record,
 * compares its text, then reads that text back and writes it again. Comparison is by exact string,
 * so field names, field order, number format and default values are all held fixed.
 */
using BattleKit.Json;
using Xunit;

namespace BattleKit.Tests.Data;

/// <summary>A default record of each kind, written by field name, is the text its field table implies.</summary>
public class RecordGoldenTextTests
{
    /// <summary>
    /// Doubled braces come out as single literal ones in an interpolated string. The conditional
    /// spells the flag in lower case because formatting a C# bool would give "True", which is not
    /// JSON. Stat(0, true) gives
    /// {"statValueType":0,"statValueModifier":0,"isConsumable":true,"value":0}.
    /// </summary>
    private static string Stat(int type, bool consumable) =>
        $"{{\"statValueType\":{type},\"statValueModifier\":0,\"isConsumable\":{(consumable ? "true" : "false")},\"value\":0}}";

    /// <summary>
    /// Same shape as Stat but for the first field's name, statGameType, so the two kinds of entry
    /// cannot share one text.
    /// </summary>
    private static string GameStat(int type, bool consumable) =>
        $"{{\"statGameType\":{type},\"statValueModifier\":0,\"isConsumable\":{(consumable ? "true" : "false")},\"value\":0}}";

    /// <summary>
    /// Eleven entries, types 0 to 10 in order, with isConsumable true at type 0 alone. A stat type
    /// added to the block needs the count 11 raised here, or the record kinds that embed this text
    /// will fail.
    /// </summary>
    private static readonly string BS = "{\"stats\":[" + string.Join(",", Enumerable.Range(0, 11).Select(t => Stat(t, t == 0))) + "]}";
    /// <summary>
    /// Three entries, types 0 to 2, and here the consumable one is type 1, not type 0.
    /// </summary>
    private static readonly string GS = "{\"stats\":[" + string.Join(",", Enumerable.Range(0, 3).Select(t => GameStat(t, t == 1))) + "]}";
    /// <summary>
    /// Stands alone as the RewardSet row and is embedded six times in the GameEvent row, so one
    /// changed default here moves both. The maximum coin of 100 is its one non-zero default.
    /// </summary>
    private const string RS = """{"rewardType":0,"rewardCoin":0,"rewardUpCoin":0,"maxRewardCoin":100,"rewardIds":[],"percents":[],"minRewardNumber":[],"maxRewardNumber":[]}""";

    /// <summary>
    /// Wraps a single name and description pair in an array. The name goes in unescaped, so it must
    /// hold no quote, backslash or control character.
    /// </summary>
    private static string Texts(string name) => $"[{{\"Name\":\"{name}\",\"Description\":\"\"}}]";

    /// <summary>
    /// Each row carries a kind for the failure message, a factory and the expected text. The
    /// factory is a delegate so that the record is made inside the test, after the design data is
    /// loaded, and not while the rows are listed. A field that is added, renamed or given another
    /// default must be matched here at the same position in the text. CardGroup sets stageObject
    /// although its text has just cardIds, which pins that this field is not written;
    /// TrophyReward(3) shows its argument as rewardId.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Defaults() => new()
    {
        { "Card", () => new Card(), "{\"iD\":0,\"languageItem\":" + Texts("New Card") + ",\"isAvailable\":true,\"isWiki\":true,\"priceType\":1,\"itemState\":0,\"cardRaceType\":0,\"buyPrice\":0,\"prefabName\":\"\",\"rareType\":0,\"unitNumber\":1,\"unitId\":0,\"cardType\":0,\"secondaryBuildingCardId\":0,\"secondaryBuildingUnitNumber\":2,\"mana\":1,\"row\":3,\"x\":4,\"y\":4}" },
        { "Unit", () => new Unit(), "{\"languageItem\":" + Texts("New Unit") + ",\"isAvailable\":true,\"shopOrder\":0,\"unitRaceType\":2,\"unitMovementType\":1,\"stats\":" + BS + ",\"levelStats\":" + BS + ",\"gameStatList\":" + GS + ",\"ignoreEffects\":[],\"skills\":[],\"skillDatas\":[],\"isTargetBuilding\":false,\"isInvisible\":false,\"isTurn\":true,\"isAutoDestroy\":false,\"dps\":10}" },
        { "Skill", () => new Skill(), "{\"iD\":0,\"iconUrl\":\"\",\"languageItem\":" + Texts("New Skill") + ",\"isAvailable\":true,\"levelRequire\":0,\"skillActiveType\":1,\"skilDamageType\":0,\"skillTargetType\":2,\"skillAttackType\":0,\"unitAllianceType\":3,\"unitRaceType\":2,\"unitMovementType\":0,\"levelStats\":" + BS + ",\"stats\":" + BS + ",\"effects\":" + BS + ",\"levelEffects\":" + BS + ",\"skillAnimation\":\"\",\"skillAttackTime\":0.5,\"castEffect\":false,\"ignoreArmor\":false,\"includeSelf\":false,\"isRandomTarget\":false,\"spawnUnit\":false,\"spawnUnitType\":0,\"spawnUnitDelay\":false,\"spawnUnitOnDead\":false,\"unitId\":0,\"unitIds\":[],\"unitNumbber\":1,\"isPauseAnimation\":false,\"isResetSkillTime\":false,\"effectType\":0}" },
        { "CardGroup", () => new CardGroup { stageObject = new object() }, "{\"cardIds\":[]}" },
        { "Item", () => new Item(), "{\"category\":0,\"iconUrl\":\"\",\"soundName\":\"\",\"languageItem\":" + Texts("New Item") + ",\"itemType\":0,\"consume\":true,\"isAvailable\":true,\"shopOrder\":0,\"rareType\":0,\"allianceType\":2,\"stats\":" + BS + ",\"levelStats\":" + BS + ",\"gameStatList\":" + GS + ",\"levelGameStataList\":" + GS + ",\"coolDown\":0,\"outPutCardId\":0,\"requireNumber\":10,\"value\":0}" },
        { "Chest", () => new Chest(), "{\"iD\":0,\"iconUrl\":\"\",\"languageItem\":" + Texts("New Chest") + ",\"isAvailable\":true,\"priceType\":1,\"itemState\":0,\"buyPrice\":0,\"cardType\":0,\"openingTime\":0,\"arenaPack\":[]}" },
        { "ArenaPack", () => new ArenaPack(), "{\"arenaId\":0,\"minGold\":0,\"maxGold\":1,\"minDiamond\":0,\"maxDiamond\":0,\"cardNumber\":1,\"rareNumber\":0,\"epicNumber\":0,\"legendNumber\":0,\"immortalNumber\":0,\"strike\":0}" },
        { "Arena", () => new Arena(), "{\"iD\":0,\"iconUrl\":\"\",\"languageItem\":" + Texts("New Arena") + ",\"isAvailable\":true,\"prefabName\":\"\",\"trophies\":0,\"cardIds\":[],\"arenaLevels\":[]}" },
        { "ArenaLevel", () => new ArenaLevel(), "{\"cardIds\":[]}" },
        { "Camp", () => new Camp(), "{\"iD\":0,\"iconUrl\":\"\",\"languageItem\":" + Texts("New Camp") + ",\"isAvailable\":true,\"prefabName\":\"\",\"trophies\":0,\"cardIds\":[],\"itemIds\":[]}" },
        { "Achivement", () => new Achivement(), "{\"iD\":1,\"category\":0,\"iconUrl\":\"\",\"languageItem\":" + Texts("New Achivement") + ",\"achivementType\":0,\"arenaType\":0,\"hardType\":0,\"requireNumber\":[],\"order\":0,\"isAvailable\":true,\"isLoop\":false,\"isRewardbyLevel\":false,\"rewardTypes\":[],\"rewardIds\":[],\"rewardNumber\":[]}" },
        { "GameTitle", () => new GameTitle(), "{\"iD\":0,\"category\":0,\"languageItem\":" + Texts("New GameTitle") + ",\"isAvailable\":true,\"reward\":0}" },
        { "Trophy", () => new Trophy(), "{\"languageItem\":" + Texts("New Trophy") + ",\"trophyRewards\":[],\"isAvailable\":true}" },
        { "TrophyReward", () => new TrophyReward(3), "{\"rewardId\":3,\"rewardType\":5,\"itemId\":0,\"value\":0,\"isVip\":false,\"isFinal\":false,\"requireTrophy\":0}" },
        { "Quest", () => new Quest(), "{\"iD\":0,\"category\":0,\"languageItem\":" + Texts("New Quest") + ",\"haveItem\":false,\"havePet\":false,\"itemId\":0,\"petId\":0,\"coinValue\":0,\"diamondValue\":0,\"happyValue\":0,\"expValue\":0,\"itemNumber\":0}" },
        { "GameEvent", () => new GameEvent(), "{\"iconUrl\":\"\",\"eventTag\":\"\",\"maxTry\":5,\"limitedTry\":50,\"isAvailable\":true,\"priceType\":1,\"cost\":0,\"isDailyTryNumberReset\":true,\"languageItem\":" + Texts("New GameEvent") + ",\"rules\":" + Texts("New Rule") + ",\"battleType\":0,\"eventScoreType\":0,\"hardCycle\":1,\"isLevelUp\":true,\"isBackLevel\":true,\"backGround\":\"event0\",\"music\":\"\",\"allianceMainBuilding\":false,\"isFixMana\":false,\"maxMana\":50,\"canUseManaRateItem\":false,\"saveRemainMana\":false,\"isDailyResetMana\":true,\"allianceSpawnAreaType\":0,\"deployUnitToStart\":false,\"bosses\":[],\"units\":[],\"enermyMainBuilding\":false,\"enermyMainBuildingId\":0,\"bossFrequency\":5,\"saveBossHealthToLocal\":false,\"saveBossHealthToServer\":false,\"enermySpawnType\":0,\"enermySpawnAreaType\":0,\"enemyMana\":50,\"rewardWin\":" + RS + ",\"isRewardDamge\":false,\"maxRewardDamageNumber\":10,\"rewardDamage\":" + RS + ",\"isRewardTopPlayer\":false,\"topPlayerCount\":10,\"rewardTopPlayer\":" + RS + ",\"rewardComplete\":" + RS + ",\"isRewardScore\":false,\"minRewardScore\":100,\"rewardScore\":" + RS + ",\"isRewardTeamKillBoss\":false,\"rewardTeamKillBoss\":" + RS + "}" },
        { "RewardSet", () => new RewardSet(), RS },
        { "EventConfiguration", () => new EventConfiguration(), "{\"eventId\":0,\"gameEventId\":0,\"gameEventType\":0,\"gameEventResetType\":0,\"levelRequire\":0,\"startDate\":\"\",\"endDate\":\"\",\"isAvailable\":true}" },
        { "RewardData", () => new RewardData(), "{\"realId\":0,\"rewardId\":0,\"rewardType\":5,\"number\":1}" },
        { "Emoticon", () => new Emoticon(), "{\"iD\":0,\"languageItem\":" + Texts("New Emoticon") + ",\"emoticonNameType\":2,\"isAvailable\":true}" },
        { "EmoticonCombo", () => new EmoticonCombo(), "{\"iD\":0,\"languageItem\":" + Texts("New Emoticon") + ",\"isAvailable\":true,\"emoticonIds\":[],\"avatarId\":0}" },
        { "GameAvatar", () => new GameAvatar(), "{\"name\":\"New Avatar\",\"isAvailable\":true}" },
        { "Dialog", () => new Dialog(), "{\"languageItem\":" + Texts("New Dialog") + "}" },
        { "Help", () => new Help(), "{\"languageItem\":" + Texts("New Help") + "}" },
        { "LanguageItem", () => new LanguageItem(), "{\"Name\":\"\",\"Description\":\"\"}" },
        { "BattleStat", () => new BattleStat(), BS },
        { "GameStatList", () => new GameStatList(), GS },
        { "GameConfigurationHolder", () => new GameConfigurationHolder(), "{\"Incremental\":0,\"Version\":\"\",\"DateTimeStamp\":\"\"," + string.Join(",", new[] { "AchivementData", "ArenaData", "CampData", "CardData", "ChestData", "DialogData", "ItemData", "LanguageData", "QuestData", "SkillData", "UnitData", "GameEventData", "TrophyData", "GameTitleData", "HelpData", "EmoticonData", "GameAvatarData", "EmoticonComboData" }.Select(t => $"\"{t}\":\"\"")) + "}" },
        { "DataConfiguration", () => new DataConfiguration(), "{\"unlockCastleId\":10,\"maxLevel\":12,\"seasonId\":8,\"endSeason\":\"2021-11-01T00:00:00.000Z\",\"startSeason\":\"2021-10-03T00:00:00.000Z\",\"maxBattle\":50,\"minLevelJoinClan\":5,\"minLevelCreateClan\":8,\"isClanOpen\":true,\"minClanMembers\":5,\"minClanInGroup\":6,\"minClanWarWin\":7,\"secondsExpiredRequestTradeCard\":259200,\"enemyPower\":1,\"playerMana\":0.35,\"playerMaxMana\":12,\"speedFactor\":1.5,\"timeStartShowAd\":600,\"adTimeStep\":1,\"checkNoAd\":true,\"adDuration\":120,\"minAdPerDay\":200,\"giftcode\":\"com.quelmorant.veldrunthorns.newplayer\",\"giftCodeDiamond\":50,\"minimumSupportedVersion\":\"1.500\",\"isMaintenance\":false,\"estimatedMaintenanceTime\":\"2021-02-10T14:00:00.000Z\",\"goldUpgrade\":[5,20,50,150,400,1000,2000,4000,8000,20000,50000,100000,200000],\"expUpgrade\":[6,8,10,15,25,50,100,200,400,600,800,1600,3200],\"cardRequireUpgrade\":[2,4,10,20,50,100,200,400,800,1000,2000,5000,10000],\"expLevelUp\":[0,20,70,170,370,770,1770,3770,8770,18770,48770,88770,168770,337540],\"goldVictory\":[5,8,12,17,23,30,35,40,45,50,55,60,65,70],\"clanExp\":[0,200,700,1700,3700,7700,17700,37700,87700,187700,487700,887700,1687700,3375400],\"eventConfigurations\":[],\"isOnUpdateLog\":false,\"updateLogUrl\":\"https://portal.quelmorant.example/battlekit/whatsnew.png\"}" },
    };

    /// <summary>
    /// Three steps per row: write, read back, write again. A failure in the first comparison means
    /// the writer or a default changed; a failure later means the reader lost or altered something.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_record_writes_its_golden_text_and_reads_back_equal(string kind, Func<object> make, string golden)
    {
        // Must come before make(), so that constructors run against the empty tables and not
        // against whatever an earlier test loaded.
        DesignData.LoadEmpty();
        var record = make();
        Assert.Equal(golden, FieldJson.Serialize(record));

        // The runtime type is passed because the factory returns a plain object. The kind and the
        // reader's own error go into the message, since the row's long text would not show which
        // field was refused.
        Assert.True(FieldJson.TryDeserialize(golden, record.GetType(), out var read, out var error), kind + ": " + error);
        // Equality is judged on the rewritten text, not on the objects, so the records need no
        // Equals. It follows that a field left out of the text, such as stageObject, is not
        // compared.
        Assert.Equal(golden, FieldJson.Serialize(read));
    }

    [Fact]
    public void A_row_that_lacks_a_member_keeps_the_default()
    {
        DesignData.LoadEmpty();
        // An empty object names no field, so whatever the unit holds afterwards comes from its own
        // defaults.
        var unit = FieldJson.Deserialize<Unit>("{}")!;
        // 10 and true differ from the 0 and false of a blank object, so these checks would catch a
        // reader that skipped the field initialisers.
        Assert.Equal(10.0f, unit.dps);
        Assert.True(unit.isTurn);
        // One field is supplied and two others are checked, which shows that a partly filled row
        // does not clear the rest.
        var item = FieldJson.Deserialize<Item>("{\"category\":3}")!;
        Assert.Equal(10, item.requireNumber);
        // This default is the value written as 2 for allianceType in the Item row above.
        Assert.Equal(UnitAllianceType.Alliance, item.allianceType);
        // The row gives rewardId alone; rewardType must still arrive as the default that the
        // TrophyReward row writes as 5.
        var step = FieldJson.Deserialize<TrophyReward>("{\"rewardId\":4}")!;
        Assert.Equal(RewardType.Coin, step.rewardType);
    }

    [Fact]
    public void Texts_keep_every_script_and_rich_text_tag_readable()
    {
        // Mixes accented Latin, Chinese characters, a colour tag and quotes in the name, and puts
        // a line break in the description.
        var item = new LanguageItem("Bogenschütze 弓兵 <color=#FF0000>\"x\"</color>", "a\nb");
        Assert.Equal("{\"Name\":\"Bogenschütze 弓兵 <color=#FF0000>\\\"x\\\"</color>\",\"Description\":\"a\\nb\"}", FieldJson.Serialize(item));
    }
}
