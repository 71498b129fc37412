/*
 * Pins down the text form of the player record and of the records stored beside it, and the small
 * rules those records apply on their own. The storage tests write a record with the field
 * serializer, read it back and write it again, comparing the texts with each other and with golden
 * files. The rule tests need no game or engine: they build a record, call its operation and look
 * at the stored fields. FullRecord supplies the filled-in record for the storage tests, so a
 * change to it also changes the golden text it is compared with.
 */
using BattleKit.Json;
using BattleKit.TestKit;
using Kestro.Models;
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>The player record's stored form, its defaults and the small operations its records carry.</summary>
public class PlayerRecordTests
{
    /// <summary>
    /// Golden files are read from the source tree under the repository root, so an edited file
    /// counts without being copied to the build output.
    /// </summary>
    private static string GoldenPath(string name) => Path.Combine(RepoPaths.Root, "tests", "Game.Tests", "Game", "Golden", name);

    /// <summary>The stored keys of the player record, as its field table lists them.</summary>
    private static readonly string[] PlayerDataKeys =
    [
        "saveVersion", "userId", "playerName", "title", "avatarId", "avatarIds", "titleIds", "languageId", "isNotification", "isRate",
        "freeCoinCollected", "freeChestCollected", "lastSaveTime", "wellPlay", "coin", "version", "originalVersion", "diamond", "leagueId",
        "blocked", "haveAd", "totalWin", "win", "lose", "arenaId", "stageId", "currentFarmLevel", "level", "collectedCoin",
        "collectedDiamond", "giftCodeDiamond", "unitCount", "itemCount", "playTime", "exp", "chestOpen", "upgradeCard", "upgradeItem",
        "adDisplayed", "tradeCount", "campaignBattle", "lastResetTime", "totalDay", "playerItems", "playerCards", "playerEmoticons",
        "playerTimes", "playerCardDecks", "playerItemDecks", "playerTowerDecks", "playerEmoticonDecks", "playerChests", "playerArenas",
        "playerBosses", "playerDragon", "playerEvents", "playerSeasons", "playerQuests", "playerTutorials", "playerSaga", "playerTowers",
        "playerClan", "playerMails", "endless", "todayEndlessMatch", "opponentUnits", "playerUnitDeck", "sagaDeck", "towerDeck",
        "trophyDefenseDeck", "playerPurchaseOffers", "offerId", "vip", "todayAd", "adTime", "campId", "deckCardId", "deckItemId",
        "realItemId", "realChestId", "questId", "questNumber", "totalQuestNumber", "dailyDealCardIds", "dailyDealItemIds",
        "dailyDealEmoticonIds", "playerCombos", "playerAchivements", "dailyDealEmoticonCombo", "dailyDealItemCombo2", "attackCardDecks",
        "attackItemDecks", "defenseCardDeck", "usedDecks", "playerLeagueInfos",
    ];

    /// <summary>
    /// Adding, removing or moving a stored field means changing both the key table above and the
    /// golden file. The table shows which key moved; the golden text also fixes the default values.
    /// </summary>
    [Fact]
    public void A_new_record_is_written_with_exactly_the_tables_keys_in_order_and_matches_the_golden_text()
    {
        var json = FieldJson.Serialize(new PlayerData());

        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // A sequence comparison, so a key in the wrong place fails just as a missing or extra one
        // does.
        Assert.Equal(PlayerDataKeys, keys);
        // The golden file may end in a newline, which the serializer does not write, so it is
        // trimmed before the comparison.
        Assert.Equal(File.ReadAllText(GoldenPath("NewPlayerData.json")).TrimEnd('\n'), json);
    }

    /// <summary>
    /// Comparing two texts covers the whole record without naming its fields. A field lost in
    /// reading would fall back to its default and change the second text, which shows only because
    /// FullRecord moves the fields off their defaults.
    /// </summary>
    [Fact]
    public void A_record_holding_every_kind_of_sub_record_reads_back_and_writes_the_same_bytes()
    {
        var record = FullRecord();
        var first = FieldJson.Serialize(record);

        var read = BaseModel.CreateFromJSON<PlayerData>(first);

        Assert.NotNull(read);
        Assert.Equal(first, FieldJson.Serialize(read));
        // The round trip alone would pass if writing and reading changed in the same way; the
        // golden text catches a change of format that would leave stored rows unreadable.
        Assert.Equal(File.ReadAllText(GoldenPath("FullPlayerData.json")).TrimEnd('\n'), first);
    }

    [Fact]
    public void The_records_kept_beside_the_player_record_read_back_the_same()
    {
        var request = new PlayerRequestCard { rareType = RareType.Epic, tokenData = [new(51, CardFrameType.Item, 1)], requestCardsData = [new(7, CardFrameType.Card, 4)] };
        var clanRequest = new PlayerClanRequestCard { rareType = RareType.Rare, requestCardsData = [new(3, CardFrameType.Card, 10)] };
        var clanInfo = new PlayerClanInfo(new Clan { clan_name = "Wolves", description = "d", level = 3, country_name = "7" }) { frameId = 2, avatarId = 5 };
        var bonus = new PlayerBonus { timeReceived = "2026-12-27T10:00:00.000Z" };
        var skill = new PlayerSkill { level = 4, skillId = 9 };
        var info = new PlayerInfo(FullRecord()) { is_test_user = "1" };

        // The runtime type of each value drives the read, so one loop serves six unrelated record
        // types. Another record kept beside the player record can be covered by adding it to this
        // array.
        foreach (var value in new object[] { request, clanRequest, clanInfo, bonus, skill, info })
        {
            var text = FieldJson.Serialize(value);
            // The error text becomes the assertion message, so a failure tells which part of the
            // record could not be read.
            Assert.True(FieldJson.TryDeserialize(text, value.GetType(), out var back, out var error), error?.ToString());
            Assert.Equal(text, FieldJson.Serialize(back));
        }
        // Written out in full because the names change on the way: clan_name becomes clanName,
        // description becomes clanDescription and country_name becomes clanLocation. A round trip
        // would not notice a wrong source field.
        Assert.Equal("""{"frameId":2,"avatarId":5,"clanName":"Wolves","clanDescription":"d","level":3,"clanLocation":"7"}""", FieldJson.Serialize(clanInfo));
    }

    [Fact]
    public void A_stored_row_without_a_key_keeps_that_keys_default_and_a_broken_row_reads_as_none()
    {
        // Three keys stand for a row saved with fewer fields. Whatever the row leaves out keeps
        // the value a new record starts with, such as -1 for campId and the 13 arenas, so a new
        // field needs a default that suits existing players.
        var old = BaseModel.CreateFromJSON<PlayerData>("""{"saveVersion":4,"coin":12,"wellPlay":80}""");

        Assert.NotNull(old);
        Assert.Equal(4, old.saveVersion);
        Assert.Equal(80, old.wellPlay);
        Assert.Empty(old.playerLeagueInfos);
        Assert.Equal(-1, old.campId);
        Assert.Equal(13, old.playerArenas.Count);
        // The text stops right after the coin key. The result is null and not a half-filled record
        // holding saveVersion 4, so callers have to test for null.
        Assert.Null(BaseModel.CreateFromJSON<PlayerData>("""{"saveVersion":4,"coin":"""));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(37, 37)]
    public void Coins_and_diamonds_never_go_below_zero(int written, int stored)
    {
        // Writing goes through Coin and Diamond while the assertions read coin and diamond, so the
        // test sees the stored number: -5 is stored as 0, not merely shown as 0.
        var p = new PlayerData { Coin = written, Diamond = written };

        Assert.Equal(stored, p.coin);
        Assert.Equal(stored, p.diamond);
    }

    /// <summary>
    /// The castle has four health slots, one for each level from 0 to 3, and Hp works on the slot
    /// of the current level. Writes are held to 0 to 100, so 150 is stored as 100 and -3 as 0.
    /// Level 4 has no slot: the write is dropped and the read gives 0. The -1 in that row tells the
    /// test that there is no slot to look at.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 100, 100)]
    [InlineData(0, -3, 0, 0)]
    [InlineData(2, 40, 40, 40)]
    [InlineData(4, 40, 0, -1)]
    public void The_arena_castle_health_is_clamped_and_reads_zero_past_the_last_difficulty(int level, int written, int read, int storedAtLevel)
    {
        var arena = new PlayerArena { level = level };

        arena.Hp = written;

        Assert.Equal(read, arena.Hp);
        if (storedAtLevel >= 0)
        {
            Assert.Equal(storedAtLevel, arena.hp[level]);
        }
        else
        {
            // Past the last level the write must leave all four slots at their starting 100 and
            // must not run off the end of the array.
            Assert.Equal([100, 100, 100, 100], arena.hp);
        }
    }

    /// <summary>
    /// One win closes the opponent, and so does the fifth loss: four losses still allow a match.
    /// The row with no wins and no losses makes no calls, so it also covers an opponent the season
    /// has no record of.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 4, true)]
    [InlineData(0, 5, false)]
    public void An_opponent_can_be_fought_until_beaten_once_or_lost_to_five_times(int wins, int losses, bool canPlay)
    {
        var season = new PlayerSeason();
        for (var i = 0; i < wins; i++)
        {
            season.WinMatch("u7");
        }
        for (var i = 0; i < losses; i++)
        {
            season.LoseMatch("u7");
        }

        Assert.Equal(canPlay, season.CanPlay("u7"));
        // Results are kept by opponent id, so beating or losing to u7 leaves others open.
        Assert.True(season.CanPlay("someone else"));
    }

    /// <summary>
    /// The steps are a base taken 1, 2, 3, 4 and 6 times: rank 3 has base 17, giving 17, 34, 51, 68
    /// and 102, and rank 12 has base 10. With 35 wins the steps 17 and 34 are reached, so one taken
    /// reward leaves one to collect and the state is Ready; with two taken nothing is left and it
    /// is None.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, new[] { 17, 34, 51, 68, 102 }, RewardState.None)]
    [InlineData(12, 0, 0, new[] { 10, 20, 30, 40, 60 }, RewardState.None)]
    [InlineData(3, 35, 1, new[] { 17, 34, 51, 68, 102 }, RewardState.Ready)]
    [InlineData(3, 35, 2, new[] { 17, 34, 51, 68, 102 }, RewardState.None)]
    public void A_league_record_takes_its_steps_from_the_rank_and_is_ready_while_a_reached_step_is_untaken(int rank, int wins, int taken, int[] steps, RewardState state)
    {
        // Taken rewards are stored as step indexes counted from 0, so taken = 2 gives the ids 0
        // and 1.
        var info = new PlayerLeagueInfo { receivedRewardIds = [.. Enumerable.Range(0, taken)] };

        info.AddPlayerLeagueInfo(new LeagueClanInfo { league_id = "L1", number_of_member_match_win = wins, league_info = new League { rank = rank } }, minClanWarWin: 10);

        Assert.Equal(steps, info.trophyRequireds);
        Assert.Equal(state, info.rewardState);
        Assert.Equal("L1", info.leagueId);
    }

    [Fact]
    public void A_profile_reads_the_current_card_deck_without_creating_one()
    {
        var p = new PlayerData { deckCardId = 1, playerName = "Ann", avatarId = 12 };
        // Built while no deck with number 1 has been added; the profile then carries an empty
        // attack deck.
        var none = new PlayerInfo(p);
        // Deck 1 is placed last on purpose: picking by list position would give [2], picking by
        // deck number gives [5, 6].
        p.playerCardDecks = [new PlayerDeck(0) { cards = [1] }, new PlayerDeck(2) { cards = [2] }, new PlayerDeck(1) { cards = [5, 6] }];
        // The defense deck holds whole card records, and the profile keeps just their card ids in
        // the same order.
        p.trophyDefenseDeck.cards = [new PlayerCard { cardId = 9 }, new PlayerCard { cardId = 4 }];

        var info = new PlayerInfo(p);

        Assert.Empty(none.attackDeck);
        Assert.Equal([5, 6], info.attackDeck);
        Assert.Equal([9, 4], info.trophyDefenseDeck);
        // The profile stores the avatar id as text, and is_test_user is text as well.
        Assert.Equal("12", info.avatar);
        Assert.Equal("Ann", info.fullname);
        Assert.Equal("0", info.is_test_user);
    }

    /// <summary>A record with at least one of every sub-record, each field away from its default where it can be.</summary>
    internal static PlayerData FullRecord()
    {
        // A new stored field should get a value here that differs from its default, followed by an
        // update of the full golden file; otherwise the round trip cannot tell a field that was
        // read from one that was skipped. Several fields, such as offerId and vip, hold 0.
        var p = new PlayerData
        {
            saveVersion = 7,
            userId = "u1",
            playerName = "Ann",
            title = "Knight",
            avatarId = 2,
            avatarIds = [1, 2],
            titleIds = [3],
            languageId = 4,
            isNotification = false,
            isRate = true,
            freeCoinCollected = 12.5f,
            freeChestCollected = 1,
            lastSaveTime = "2026-12-27T09:00:00.000Z",
            wellPlay = 90,
            coin = 1234,
            version = "1.520",
            originalVersion = "1.500",
            diamond = 56,
            leagueId = 1,
            blocked = 0,
            haveAd = false,
            totalWin = 5,
            win = 4,
            lose = 3,
            arenaId = 2,
            stageId = "21",
            currentFarmLevel = 2,
            level = 3,
            collectedCoin = 4000,
            collectedDiamond = 70,
            giftCodeDiamond = 5,
            unitCount = 30,
            itemCount = 4,
            playTime = 3600.25f,
            exp = 200,
            chestOpen = 6,
            upgradeCard = 7,
            upgradeItem = 1,
            adDisplayed = 2,
            tradeCount = 1,
            campaignBattle = 3,
            lastResetTime = "2026-12-27T00:00:00.000Z",
            totalDay = [1, 2, 3],
            endless = [5, 4, 3, 2],
            todayEndlessMatch = 2,
            offerId = 0,
            vip = 0,
            todayAd = 1,
            adTime = "2026-12-26T00:00:00.000Z",
            campId = 3,
            deckCardId = 0,
            deckItemId = 0,
            realItemId = 9,
            realChestId = 11,
            questId = 4,
            questNumber = 2,
            totalQuestNumber = 8,
        };
        p.playerItems = [new PlayerItem { itemId = 3, level = 2, state = ItemState.Equiped, number = 4 }];
        // The fractions in this record, such as 1.5, -2.25 and 3600.25, are exact in binary, so
        // their text does not depend on how a float is rounded.
        p.playerCards = [new PlayerCard { realId = 1, cardId = 5, level = 2, number = 3, pos = new SavedVector3(1.5f, -2.25f, 0), state = ItemState.New }];
        p.playerEmoticons = [8, 9];
        p.playerTimes = [new PlayerTime { actionName = "FreeChest", nextTime = "2026-12-27T12:00:00.000Z", duration = 10800.5 }];
        p.playerCardDecks = [new PlayerDeck(0) { cards = [5] }];
        p.playerItemDecks = [new PlayerDeck(0) { cards = [3] }];
        p.playerTowerDecks = new PlayerDeck(0) { cards = [152, 153] };
        p.playerEmoticonDecks = new PlayerDeck(0) { cards = [8, 9] };
        p.playerChests = [new PlayerChest { realId = 11, chestId = 2, arena = 1, state = ChestState.Opening, time = new PlayerTime { actionName = "Chest11", nextTime = "2026-12-27T10:00:00.000Z", duration = 240 } }];
        // A new record already has its 13 arenas, so one of them is edited in place; replacing the
        // list would lose the others from the text.
        p.playerArenas[0].level = 1;
        p.playerArenas[0].hp = [0, 50, 100, 100];
        p.playerArenas[0].isNew = true;
        p.playerBosses = [new PlayerBoss { bossId = 1, level = 2, battle = 3, battleNumber = 4 }];
        p.playerDragon = new PlayerDragon { battleNumber = 1, stage = 2, highestStage = 3, mana = 150 };
        // lastBattle holds "x", which is not a date. The record stores such times as plain text,
        // and reading it back must not parse or reject them.
        p.playerEvents = [new PlayerEvent { eventId = 2, gameEventId = 1, gameEventType = GameEventType.Clan, gameEventResetType = GameEventResetType.Weekly, startDate = "2026-12-01T00:00:00.000Z", endDate = "2027-01-01T00:00:00.000Z", lastBattle = "x", battleNumber = 1, score = 2, level = 3, isTeamKillBossReward = true, isScoreRewarded = true, isKillBossRewarded = true, isTopPlayerRewarded = true, bossHealth = 0.75f, bossDead = true, mana = 12.5f, runningNumber = 20261222, isKillBoss = true }];
        p.playerSeasons = [new PlayerSeason { seasonId = 8, isVip = true, trophyWin = 12, trophy = 300, highestRank = 40, trophyRewards = [1], attackers = [new PlayerAttacker { id = "u9", winNumber = 1, loseNumber = 2 }], isRewarded = true, lastSkip = "2026-12-20T00:00:00.000Z", isSkip = true, todayTrophyMatch = 3, isNew = false, isResetAchivement = true }];
        p.playerQuests = [new PlayerQuest { questId = 1, questState = QuestState.Start, questType = QuestType.OpenChest, hardType = HardType.Hard, lastValue = 1, value = 2, requireValue = 3, isGreater = false, arenaId = 2, chestId = 1 }];
        p.playerTutorials = [new PlayerTutorial { tutorialType = TutorialType.Camp, step = 2, isDone = true, isLock = false }];
        p.playerSaga = new PlayerSaga { score = 5, level = [1, 2, 3, 4], rewards = [1], timeReceiveds = ["2026-12-27T08:00:00.000Z"], isReward = true };
        p.playerTowers = new PlayerTower { battleNumber = 1, score = 2, level = [1, 2, 3], hardType = HardType.Heroic, rewards = [4], isReward = true };
        p.playerClan = new PlayerClan { clanID = "c1", isActiveClanCardRequest = false, isClanApplied = true };
        p.playerMails = [new PlayerMail(new MailData("t", "m", MailContentType.ClanReward).FromSender("u2").ToReceiver("u1").SentTime("s").ExpiredTime("e"), MailType.SystemMail)];
        p.opponentUnits = [40];
        // One army with an item, a card and a moving unit fills five deck fields below, so nested
        // lists and vectors are covered in each.
        var army = new PlayerUnitDeck
        {
            playerLevel = 3,
            items = [new PlayerItem { itemId = 3, level = 1 }],
            cards = [new PlayerCard { realId = 2, cardId = 5, level = 2, pos = new SavedVector3(3, 4, 0) }],
            units = [new PlayerUnit { realId = 3, unitId = 6, level = 2, pos = new SavedVector3(1, 2, 0), velocity = new SavedVector3(0.5f, 0, 0) }],
        };
        p.playerUnitDeck = army;
        // playerUnitDeck holds the army itself, while this and the next three are built by the
        // constructor that takes another deck. The golden text therefore also records what that
        // constructor carries over.
        p.sagaDeck = new PlayerUnitDeck(army);
        p.towerDeck = new PlayerUnitDeck(army);
        p.trophyDefenseDeck = new PlayerUnitDeck(army);
        p.defenseCardDeck = new PlayerUnitDeck(army);
        p.playerPurchaseOffers = [new PlayerPurchaseOffer { id = 1, coin = 100, diamond = 10, cardFrameDatas = [new CardFrameData(5, CardFrameType.Card, 3), new CardFrameData(3, CardFrameType.Item, 1)], endTime = "e", lastTime = "l", isEnable = true }];
        p.dailyDealCardIds = [new PlayerDailyDeal { realId = 1, itemId = 5, number = 2, price = 100, priceType = PriceType.Diamond, isBuy = true }];
        p.dailyDealItemIds = [new PlayerDailyDeal { realId = 2, itemId = 3 }];
        p.dailyDealEmoticonIds = [new PlayerDailyDeal { realId = 3, itemId = 12 }];
        p.playerCombos = [new PlayerDailyDeal { realId = 4, itemId = 1 }];
        p.playerAchivements = [new PlayerAchivement { achivementId = 2, level = 1, amount = 5, rewardState = RewardState.Received }];
        p.dailyDealEmoticonCombo = new PlayerDailyDeal { realId = 5, priceType = PriceType.Money };
        p.dailyDealItemCombo2 = new PlayerDailyDeal { realId = 6 };
        p.attackCardDecks = [new PlayerDeck(1) { cards = [5] }];
        p.attackItemDecks = [new PlayerDeck(1) { cards = [3] }];
        p.usedDecks = [1];
        p.playerLeagueInfos = [new PlayerLeagueInfo { seasonId = "s1", leagueId = "l1", leagueRank = 3, ranking = 2, trophy = 40, win = 20, trophyRequireds = [17, 34], receivedRewardIds = [0], rewardState = RewardState.Ready, isEndSeasonReward = true }];
        return p;
    }
}
