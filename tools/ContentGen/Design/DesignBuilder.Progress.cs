/*
 * Fills the tables for events, trophy seasons, titles, achievements, emoticons, avatars and stored
 * quests. The constructor calls each Build method once, after the cards and items are made,
 * because the events look their units up with CardId. Ids come from the order in which rows are
 * added, so inserting a row in the middle shifts the ids after it. BuildEmoticons has to run
 * before BuildAvatars: it leaves each combo's avatar open and queues a hero name, which
 * BuildAvatars turns into an avatar row. Texts are written here in English and Vietnamese only;
 * Translate appends the other languages at the end, and Document turns the lists into strings.
 */
using static BattleKit.Content.Design.Blocks;

namespace BattleKit.Content.Design;

internal sealed partial class DesignBuilder
{
    // Event rows the rules name: titles 6, 7, 8 and 11 ask for level 100 in events 1, 3, 2 and 4; the
    // leaderboards of events 0 to 6 are fetched by name, so there are seven.
    // Title rows: the title rules test ids 0 to 22, so there are 24 titles (23 is the everyday one).
    // Emoticon rows: 8 to 11 are every player's first emoticons (the Swordman set, which the shop never sells).
    // Trophy rows: the season s track is row s − 1; rows run past the current season.
    public const int EventCount = 7;
    /// <summary>
    /// BuildTitles counts up to this number and reads both TitleNames and TitleDescriptions at each
    /// step. If either table has fewer rows, the constructor fails with an index error, so all
    /// three change together.
    /// </summary>
    public const int TitleCount = 24;
    /// <summary>
    /// Seasons are counted from 1, rows from 0: season 1 is row 0 and season 12 is row 11.
    /// </summary>
    public const int TrophySeasons = 12;

    /// <summary>
    /// These lists start empty and are filled while the constructor runs. Document reads them each
    /// time it is called, so a change to a row after construction shows up in the next document.
    /// </summary>
    private readonly List<GameEvent> _gameEvents = [];
    private readonly List<Trophy> _trophies = [];
    private readonly List<GameTitle> _titles = [];
    private readonly List<Achivement> _achivements = [];
    private readonly List<Emoticon> _emoticons = [];
    private readonly List<EmoticonCombo> _combos = [];
    private readonly List<GameAvatar> _avatars = [];
    private readonly List<Quest> _quests = [];

    public IReadOnlyList<GameEvent> GameEvents => _gameEvents;

    /// <summary>
    /// Adds the seven events in the order of the ids named above. The index handed to Event has to
    /// equal the row the event lands on, because it is only used for picture, music and mana and
    /// does not place the row.
    /// </summary>
    private void BuildEvents()
    {
        // Gives an event the values that all events start from; the code after each call then
        // overrides what is special to that event. The rule text goes in twice, as the description
        // beside the name and alone in rules, and Translate handles both because it visits each
        // LanguageItem[] field of a row.
        GameEvent Event(string en, string vi, string tag, string rule, string ruleVi, int index)
        {
            // enemyMana grows with the index: 45 for event 0, 55 for event 2 and 75 for event 6.
            // In each Reward call the second numbers of the tuples add up to 100, for example 40 +
            // 30 + 20 + 10 for the win reward, so a change to one needs a matching change to
            // another.
            var e = new GameEvent
            {
                // A bare name: the backend serves the picture and points the address at itself.
                iconUrl = tag + ".png",
                eventTag = tag,
                languageItem = Text(en, vi, rule, ruleVi),
                rules = Text(rule, ruleVi),
                backGround = "event" + index,
                music = "Event" + index,
                maxTry = 5,
                hardCycle = 2,
                bossFrequency = 5,
                enemyMana = 45 + (index * 5),
                rewardWin = Reward(RewardType.Item, 50, 10, 500, (27, 40, 1, 3), (28, 30, 1, 2), (29, 20, 1, 2), (30, 10, 1, 1)),
                rewardComplete = Reward(RewardType.Chest, 200, 50, 2000, (4, 70, 1, 1), (8, 30, 1, 1)),
                isRewardTopPlayer = true,
                topPlayerCount = 10,
                rewardTopPlayer = Reward(RewardType.Chest, 1000, 0, 1000, (14, 100, 1, 1)),
                isRewardScore = true,
                minRewardScore = 100,
                rewardScore = Reward(RewardType.Diamond, 500, 0, 500, (0, 100, 50, 100)),
            };
            return e;
        }

        // Card names are built as race, space, role, as in "Goblin Soldier". The spelling must
        // match the card table exactly, since CardId looks the card up by this text.
        string Horde(string race, string role) => race + " " + role;

        var goblin = Event("Goblin Raid", "Cuộc Đột Kích Tiểu Yêu", "goblin-raid",
            "Goblins flood the field. Win to climb a level; every fifth level brings their boss.",
            "Tiểu yêu tràn ngập chiến trường. Thắng để lên cấp; cứ năm cấp lại có trùm.", 0);
        goblin.units = [.. new[] { "Soldier", "Archer", "Raider", "Mage" }.Select(r => CardId(Horde("Goblin", r)))];
        // The goblin and troll bosses are found by card name, while the undead, demon, naga and
        // colossus events take theirs from BossCards by position. Reordering BossCards therefore
        // changes who leads those four events.
        goblin.bosses = [CardId("Goblin Hero")];
        _gameEvents.Add(goblin);

        var undead = Event("Undead Tide", "Thủy Triều Xác Sống", "undead-tide",
            "The dead rise in endless ranks. A lost battle takes you back a level.",
            "Người chết trỗi dậy không ngừng. Thua một trận sẽ lùi một cấp.", 1);
        undead.units = [.. new[] { "Soldier", "Archer", "Guardian", "Shaman" }.Select(r => CardId(Horde("Undead", r)))];
        undead.bosses = [BossCards[1]];
        // The dead keep their wounds: the boss's health carries from one battle to the next.
        undead.saveBossHealthToLocal = true;
        _gameEvents.Add(undead);

        var demon = Event("Demon Gate", "Cổng Quỷ", "demon-gate",
            "Hold the gate with a fixed store of mana. Mana you save carries over to the next battle.",
            "Giữ cổng với lượng năng lượng cố định. Năng lượng còn lại được giữ cho trận sau.", 2);
        demon.units = [.. new[] { "Soldier", "Raider", "Mage", "Flyer" }.Select(r => CardId(Horde("Demon", r)))];
        demon.bosses = [BossCards[2]];
        // These settings carry out the rule text: the store of mana is fixed at 60 and what is
        // left is saved for the next battle. The text and the flags are separate, so a change to
        // one has to be repeated in the other.
        demon.isFixMana = true;
        demon.maxMana = 60;
        demon.saveRemainMana = true;
        _gameEvents.Add(demon);

        var troll = Event("Troll Hunt", "Săn Quỷ Khổng Lồ", "troll-hunt",
            "Break the trolls' fortress before they break yours.",
            "Phá pháo đài của quỷ khổng lồ trước khi chúng phá của bạn.", 3);
        troll.units = [.. new[] { "Soldier", "Guardian", "Catapult", "Shaman" }.Select(r => CardId(Horde("Troll", r)))];
        troll.bosses = [CardId("Troll Hero")];
        // Both sides get a main building, which the rule text needs, as each side tries to break
        // the other's fortress. The other events leave these flags at their defaults.
        troll.enermyMainBuilding = true;
        troll.enermyMainBuildingId = 158;
        troll.allianceMainBuilding = true;
        troll.enermySpawnType = EnermySpawnType.Mana;
        _gameEvents.Add(troll);

        var naga = Event("Naga Siege", "Cuộc Vây Hãm Naga", "naga-siege",
            "Deploy anywhere on the field, but the serpents may too.",
            "Bạn được đặt quân khắp chiến trường, nhưng rắn cũng vậy.", 4);
        naga.units = [.. new[] { "Soldier", "Archer", "Mage", "Flyer" }.Select(r => CardId(Horde("Naga", r)))];
        naga.bosses = [BossCards[3]];
        // Both sides are set to Full, since the text promises the same freedom to the player and
        // to the serpents.
        naga.allianceSpawnAreaType = SpawnAreaType.Full;
        naga.enermySpawnAreaType = SpawnAreaType.Full;
        _gameEvents.Add(naga);

        var hoard = Event("Colossus Hoard", "Kho Báu Người Đá", "colossus-hoard",
            "Everyone fights the same colossus. Your score is the damage you deal; its wounds stay between battles.",
            "Mọi người cùng đánh một gã khổng lồ. Điểm là sát thương bạn gây ra; vết thương của nó được giữ lại.", 5);
        // Scores count damage here, so climbing and falling back a level are both switched off; a
        // lost battle costs no level.
        hoard.eventScoreType = EventScoreType.Damage;
        hoard.battleType = BattleType.COOP;
        hoard.isLevelUp = false;
        hoard.isBackLevel = false;
        hoard.bosses = [BossCards[0]];
        hoard.units = [CardId("Ogre Soldier"), CardId("Ogre Archer")];
        // The colossus is shared by all players, so its health is kept on the server. The undead
        // boss uses saveBossHealthToLocal instead, because that fight belongs to one player.
        hoard.saveBossHealthToServer = true;
        hoard.deployUnitToStart = true;
        hoard.isRewardTeamKillBoss = true;
        hoard.rewardTeamKillBoss = Reward(RewardType.Chest, 1000, 0, 1000, (16, 100, 1, 1));
        hoard.maxRewardDamageNumber = 10;
        _gameEvents.Add(hoard);

        var duel = Event("Arena Duel", "Đấu Trường Tay Đôi", "arena-duel",
            "Face stored armies of other players. Each win scores a point.",
            "Đối đầu đội quân của người chơi khác. Mỗi trận thắng được một điểm.", 6);
        duel.battleType = BattleType.PVP;
        duel.isLevelUp = false;
        // The opponents are other players' stored armies, so this event names no horde and no
        // boss. The arrays are set to empty ones, not left unset.
        duel.units = [];
        duel.bosses = [];
        _gameEvents.Add(duel);
    }

    /// <summary>
    /// Builds one track per season, each with 54 steps: 25 free ones with ids 0 to 24, 25 VIP ones
    /// with ids 25 to 49, and four finals with ids 50 to 53. The seasons differ only in their name
    /// and in the emoticon of one VIP step.
    /// </summary>
    private void BuildTrophies()
    {
        for (var season = 1; season <= TrophySeasons; season++)
        {
            var steps = new List<TrophyReward>();
            for (var i = 0; i < 25; i++)
            {
                // The step id is the number of steps already in the list, so it equals the step's
                // position. Both 25-step tracks ask for 10 to 250 trophies in tens; the VIP track
                // starts again at 10.
                steps.Add(Step(steps.Count, false, false, 10 * (i + 1), i, season));
            }
            for (var i = 0; i < 25; i++)
            {
                steps.Add(Step(steps.Count, true, false, 10 * (i + 1), i, season));
            }
            // The finals begin above the 250 trophies of the last ordinary step, so they come at
            // the end of the road by their requirement as well as by their id.
            int[] finals = [300, 400, 500, 600];
            for (var i = 0; i < finals.Length; i++)
            {
                // At 300 trophies the step pays chest 17, at 400 it pays 500 diamonds, at 500 five
                // of item 53, the Immortal trade token, and at 600 chest 18.
                var step = new TrophyReward(steps.Count) { isFinal = true, requireTrophy = finals[i] };
                (step.rewardType, step.itemId, step.value) = i switch
                {
                    0 => (RewardType.Chest, 17, 1),
                    1 => (RewardType.Diamond, 0, 500),
                    2 => (RewardType.Item, 53, 5),
                    _ => (RewardType.Chest, 18, 1),
                };
                steps.Add(step);
            }
            // trophyRewards is copied out of the working list, and the next season starts a new
            // list, so seasons do not share step objects.
            _trophies.Add(new Trophy
            {
                languageItem = Text("Season " + season, "Mùa " + season, "Win ladder battles to walk the trophy road.", "Thắng trận leo hạng để đi trên đường cúp."),
                trophyRewards = [.. steps],
                isAvailable = true,
            });
        }

        // Picks the reward from the step's place in a cycle of six: coins, diamonds, chest, trade
        // token, shards, then coins again. For i = 7 the remainder is 1, so the free step pays 17
        // diamonds and the VIP step 34. For i = 22 it is 4, which gives item 65 and 20 - 11 = 9 of
        // them, or 18 for VIP. VIP step 23 pays an emoticon from 16 to 19 by season % 4, so season
        // 1 gets 17 and season 4 gets 16.
        static TrophyReward Step(int id, bool vip, bool final, int need, int i, int season)
        {
            var step = new TrophyReward(id) { isVip = vip, isFinal = final, requireTrophy = need };
            // VIP doubles coins, diamonds, tokens and shards. Chests and the emoticon stay at one,
            // and for chests VIP gets a different chest instead.
            var scale = vip ? 2 : 1;
            (step.rewardType, step.itemId, step.value) = (i % 6) switch
            {
                0 => (RewardType.Coin, 0, (300 + (i * 50)) * scale),
                1 => (RewardType.Diamond, 0, (10 + i) * scale),
                2 => (RewardType.Chest, ChestForStep(i, vip), 1),
                3 => (RewardType.Item, TradeTokens[Math.Min(i / 6, 4)], 2 * scale),
                4 => (RewardType.Item, 63 + Math.Min(i / 8, 3), (20 - (i / 2)) * scale),
                _ => i == 23 && vip ? (RewardType.Emotion, 16 + (season % 4), 1) : (RewardType.Coin, 0, (500 + (i * 60)) * scale),
            };
            return step;
        }

        // Called when i % 6 is 2, so i is 2, 8, 14 or 20 and i / 6 runs from 0 to 3. The free
        // track then gives chests 5, 8, 7 and 6; the VIP track is one place ahead with 8, 7, 6 and
        // 14.
        static int ChestForStep(int i, bool vip) => (i / 6, vip) switch
        {
            (0, false) => 5,
            (1, false) => 8,
            (2, false) => 7,
            (3, false) => 6,
            (_, false) => 16,
            (0, true) => 8,
            (1, true) => 7,
            (2, true) => 6,
            (3, true) => 14,
            _ => 18,
        };
    }

    /// <summary>
    /// The row number is the title id that the title rules test, so rows must keep their places.
    /// TitleDescriptions is read with the same index and has to be edited in step; the comment on
    /// each row says which rule the description must match.
    /// </summary>
    private static readonly (string En, string Vi, int Reward)[] TitleNames =
    [
        ("Castle Breaker", "Kẻ Phá Thành", 2000),          // 0: castle 8 cleared on Legend
        ("Boss Slayer", "Kẻ Diệt Trùm", 3000),             // 1: every boss at level 12
        ("Endless Walker", "Lữ Khách Vô Tận", 3000),        // 2: wave 102 on Heroic
        ("Founder", "Người Khai Sáng", 1000),               // 3: given by hand only
        ("Naga Bane", "Khắc Tinh Naga", 3000),              // 4: saga level 50 on Heroic
        ("Ladder Veteran", "Lão Tướng Leo Hạng", 2500),     // 5: 1000 ladder wins
        ("Grave Warden", "Người Giữ Mộ", 2000),             // 6: event 1 level 100
        ("Troll Hunter", "Thợ Săn Quỷ", 2000),              // 7: event 3 level 100
        ("Gatekeeper", "Người Gác Cổng", 2000),             // 8: event 2 level 100
        ("Lord of Castles", "Chúa Tể Lâu Đài", 4000),       // 9: castle 11 cleared on Legend
        ("Master Trader", "Bậc Thầy Giao Dịch", 2500),      // 10: 1000 trades
        ("Serpent Tamer", "Người Thuần Rắn", 2000),          // 11: event 4 level 100
        ("Tireless", "Không Biết Mệt", 1500),               // 12: 50 ladder battles in a day
        ("Immortal Keeper", "Người Giữ Bất Tử", 5000),      // 13: six Immortals at level 3
        ("Grand Marshal", "Đại Nguyên Soái", 10000),        // 14: eight cards at 12 and five titles
        ("Storm Rider", "Kỵ Sĩ Bão", 3000),                 // 15: dragon stage 24
        ("Master Smith", "Thợ Rèn Bậc Thầy", 1500),         // 16: a card at level 12
        ("Top Ten", "Top Mười", 5000),                      // 17: season rank 10 or better
        ("Tester", "Người Thử Nghiệm", 500),                // 18: given by hand only
        ("Champion", "Nhà Vô Địch", 8000),                  // 19: season rank 3 or better
        ("Clan Founder", "Người Lập Bang", 1000),           // 20: given by hand only
        ("Peacemaker", "Sứ Giả Hòa Bình", 1000),            // 21: given by hand only
        ("Veteran", "Cựu Binh", 4000),                      // 22: player level 12
        ("General", "Tướng Quân", 0),                       // 23: everyone's first title
    ];

    /// <summary>How each title is won, shown under its name in the title list.</summary>
    private static readonly (string En, string Vi)[] TitleDescriptions =
    [
        ("Clear castle 8 on Legend.", "Phá lâu đài 8 ở mức Huyền thoại."),
        ("Beat every boss at level 12.", "Hạ mọi trùm ở cấp 12."),
        ("Reach wave 102 in endless mode on Heroic.", "Đạt đợt 102 ở chế độ vô tận mức Anh hùng."),
        ("Given to the game's founders.", "Dành cho những người sáng lập trò chơi."),
        ("Reach Naga Clan level 50 on Heroic.", "Đạt cấp 50 ở Bang Naga mức Anh hùng."),
        ("Win 1000 ladder battles.", "Thắng 1000 trận leo hạng."),
        ("Reach level 100 in the Undead Tide.", "Đạt cấp 100 ở Thủy Triều Xác Sống."),
        ("Reach level 100 in the Troll Hunt.", "Đạt cấp 100 ở Săn Quỷ Khổng Lồ."),
        ("Reach level 100 at the Demon Gate.", "Đạt cấp 100 ở Cổng Quỷ."),
        ("Clear castle 11 on Legend.", "Phá lâu đài 11 ở mức Huyền thoại."),
        ("Complete 1000 trades.", "Hoàn thành 1000 giao dịch."),
        ("Reach level 100 in the Naga Siege.", "Đạt cấp 100 ở Cuộc Vây Hãm Naga."),
        ("Fight 50 ladder battles in one day.", "Đánh 50 trận leo hạng trong một ngày."),
        ("Raise six Immortal cards to level 3.", "Nâng sáu thẻ Bất tử lên cấp 3."),
        ("Raise eight cards to level 12 and hold five titles.", "Nâng tám thẻ lên cấp 12 và có năm danh hiệu."),
        ("Reach dragon stage 24.", "Đạt chặng rồng 24."),
        ("Raise a card to level 12.", "Nâng một thẻ lên cấp 12."),
        ("Finish a season in the top 10.", "Kết thúc mùa trong top 10."),
        ("Given to those who tested the game.", "Dành cho những người thử nghiệm trò chơi."),
        ("Finish a season in the top 3.", "Kết thúc mùa trong top 3."),
        ("Given to the founders of the first clans.", "Dành cho những người lập các bang đầu tiên."),
        ("Given to those who keep the peace.", "Dành cho những người gìn giữ hòa bình."),
        ("Reach player level 12.", "Đạt cấp người chơi 12."),
        ("Every commander's first title.", "Danh hiệu đầu tiên của mọi chỉ huy."),
    ];

    /// <summary>
    /// Joins the two title tables row by row and keeps the row number as the id.
    /// </summary>
    private void BuildTitles()
    {
        for (var t = 0; t < TitleCount; t++)
        {
            var (en, vi, reward) = TitleNames[t];
            var (enDescription, viDescription) = TitleDescriptions[t];
            // Category 1 holds ids 3, 18, 20 and 21, the four titles that are given by hand only.
            // The others are category 0, including 23, the title everyone starts with.
            _titles.Add(new GameTitle
            {
                iD = t,
                category = t switch { 3 or 18 or 20 or 21 => 1, _ => 0 },
                languageItem = Text(en, vi, enDescription, viDescription),
                isAvailable = true,
                reward = reward,
            });
        }
    }

    /// <summary>
    /// Each call to Add makes one achievement, and its position in this list decides its id, so new
    /// ones belong at the end.
    /// </summary>
    private void BuildAchivements()
    {
        // The require array sets how many levels the achievement has. The three reward arrays are
        // built from it and so have the same length. "@@@" stays in the texts as written, and the
        // numbers themselves are kept in requireNumber.
        void Add(string en, string vi, string enDesc, string viDesc, string icon, AchivementType type, int[] require,
            RewardType reward, int rewardId, int rewardNumber, ArenaType arena = ArenaType.Campaign, HardType hard = HardType.Easy, bool loop = false)
        {
            // The list is counted before the row is added, so ids start at 1 while order starts at
            // 0. Every level pays the same kind of reward, and the amount grows by level:
            // Collector has four levels and a base of 20, which gives 20, 40, 60 and 80 diamonds.
            _achivements.Add(new Achivement
            {
                iD = _achivements.Count + 1,
                category = (int)type,
                iconUrl = "achivements/" + icon + ".png",
                languageItem = Text(en, vi, enDesc, viDesc),
                achivementType = type,
                arenaType = arena,
                hardType = hard,
                requireNumber = require,
                order = _achivements.Count,
                isAvailable = true,
                isLoop = loop,
                isRewardbyLevel = require.Length > 1,
                rewardTypes = [.. require.Select(_ => reward)],
                rewardIds = [.. require.Select(_ => rewardId)],
                rewardNumber = [.. require.Select((_, i) => rewardNumber * (i + 1))],
            });
        }

        Add("Collector", "Nhà Sưu Tầm", "Own @@@ different cards.", "Sở hữu @@@ thẻ khác nhau.", "collector", AchivementType.CardNumber, [10, 20, 35, 50], RewardType.Diamond, 0, 20);
        Add("Quartermaster", "Quân Nhu", "Own @@@ different items.", "Sở hữu @@@ vật phẩm khác nhau.", "quartermaster", AchivementType.ItemNumber, [5, 10, 20], RewardType.Diamond, 0, 20);
        // For the time goals a smaller number is harder, so the thresholds fall, 90, 60, 45, where
        // the counting goals rise.
        Add("Lightning War", "Chiến Tranh Chớp Nhoáng", "Win a campaign battle within @@@ seconds.", "Thắng một trận chiến dịch trong @@@ giây.", "lightning_war", AchivementType.Win_Time, [90, 60, 45], RewardType.Chest, 2, 1);
        Add("Swift Hunter", "Thợ Săn Nhanh", "Defeat a boss within @@@ seconds.", "Hạ một trùm trong @@@ giây.", "swift_hunter", AchivementType.Boss_Time, [120, 90, 60], RewardType.Chest, 1, 1);
        Add("Warlord", "Lãnh Chúa", "Win @@@ battles.", "Thắng @@@ trận.", "warlord", AchivementType.WinNumber, [10, 50, 200, 1000], RewardType.Coin, 0, 1000);
        // The three conqueror rows share one achievement type and the same thresholds; only
        // hardType tells them apart, and this one relies on the Easy default. The last threshold,
        // 13, equals ArenaCount, so it means clearing all the castles.
        Add("Conqueror", "Kẻ Chinh Phục", "Clear @@@ castles on Easy.", "Phá @@@ lâu đài ở mức Dễ.", "conqueror", AchivementType.Arena, [3, 6, 9, 13], RewardType.Chest, 4, 1);
        Add("Hard Conqueror", "Chinh Phục Khó", "Clear @@@ castles on Hard.", "Phá @@@ lâu đài ở mức Khó.", "conqueror_hard", AchivementType.Arena, [3, 6, 9, 13], RewardType.Chest, 7, 1, hard: HardType.Hard);
        Add("Heroic Conqueror", "Chinh Phục Anh Hùng", "Clear @@@ castles on Heroic.", "Phá @@@ lâu đài ở mức Anh hùng.", "conqueror_heroic", AchivementType.Arena, [3, 6, 9, 13], RewardType.Chest, 8, 1, hard: HardType.Heroic);
        Add("Rising Star", "Ngôi Sao Mới", "Reach player level @@@.", "Đạt cấp người chơi @@@.", "rising_star", AchivementType.Level, [3, 6, 9, 12], RewardType.Chest, 12, 1);
        Add("Wave Breaker", "Kẻ Chặn Sóng", "Reach wave @@@ in endless mode.", "Đạt đợt @@@ ở chế độ vô tận.", "wave_breaker", AchivementType.Endless, [10, 25, 50, 100], RewardType.Item, 22, 2);
        // A single threshold makes isRewardbyLevel false. Such a row has one reward, and loop
        // marks it as repeatable.
        Add("Daily Duty", "Nhiệm Vụ Mỗi Ngày", "Finish @@@ daily quests.", "Hoàn thành @@@ nhiệm vụ hằng ngày.", "daily_duty", AchivementType.DailyQuest, [5], RewardType.Diamond, 0, 10, loop: true);
        // arenaType defaults to Campaign, so the goals for the saga and for trophies have to name
        // their own mode.
        Add("Saga Climber", "Người Leo Saga", "Reach Naga Clan level @@@.", "Đạt cấp @@@ ở Bang Naga.", "saga_climber", AchivementType.Saga, [10, 25, 50], RewardType.Item, 23, 3, arena: ArenaType.Saga);
        Add("Trophy Hunter", "Thợ Săn Cúp", "Hold @@@ trophies.", "Có @@@ cúp.", "trophy_hunter", AchivementType.Trophy, [500, 1500, 3000, 5000], RewardType.Chest, 8, 1, arena: ArenaType.Trophy);
        Add("Loyal Fortnight", "Trung Thành Nửa Tháng", "Play on @@@ days.", "Chơi trong @@@ ngày.", "loyal_15", AchivementType.Royalty15, [15], RewardType.Chest, 15, 1, loop: true);
        Add("Loyal Month", "Trung Thành Một Tháng", "Play on @@@ days.", "Chơi trong @@@ ngày.", "loyal_30", AchivementType.Royalty30, [30], RewardType.Chest, 8, 1, loop: true);
        Add("Loyal Season", "Trung Thành Một Mùa", "Play on @@@ days.", "Chơi trong @@@ ngày.", "loyal_45", AchivementType.Royalty45, [45], RewardType.Chest, 13, 1, loop: true);
    }

    /// <summary>
    /// The order of the packs fixes the emoticon ids, four to a pack: King has 0 to 3, and
    /// Swordman, third in the table, has the 8 to 11 that every player starts with. Hero is the
    /// card whose avatar comes with the pack; it has to appear in ArenaUnlocks, or the pack ends up
    /// with avatar -1.
    /// </summary>
    private static readonly (EmoticonPackageName Pack, string En, string Vi, string Hero)[] EmoticonPacks =
    [
        (EmoticonPackageName.King, "King", "Nhà Vua", "Human Hero"),
        (EmoticonPackageName.Orc, "Orc", "Orc", "Human Guardian"),
        (EmoticonPackageName.Swordman, "Swordman", "Kiếm Sĩ", "Human Soldier"),
        (EmoticonPackageName.WindWizard, "Wind Wizard", "Pháp Sư Gió", "Elf Mage"),
        (EmoticonPackageName.Devil, "Devil", "Ác Quỷ", "Elf Shaman"),
        (EmoticonPackageName.Dwarf, "Dwarf", "Người Lùn", "Dwarf Soldier"),
        (EmoticonPackageName.Skeleton, "Skeleton", "Bộ Xương", "Valkyrie Soldier"),
        (EmoticonPackageName.TreantSmall, "Treant", "Người Cây", "Elf Healer"),
    ];

    /// <summary>
    /// The number of moods sets how many ids a pack takes up, so adding or removing one moves the
    /// ids of all later packs, including the Swordman set. MoodLine matches on the English word,
    /// and a mood it has no case for gets the crying line.
    /// </summary>
    public static readonly (string En, string Vi)[] Moods = [("Happy", "Vui"), ("Angry", "Giận"), ("Laugh", "Cười"), ("Cry", "Khóc")];

    /// <summary>The line under an emoticon in the picker: what sending it says.</summary>
    private static (string En, string Vi) MoodLine(string mood, string en, string vi) => mood switch
    {
        "Happy" => ($"The {en} is happy.", $"{vi} đang vui."),
        "Angry" => ($"The {en} is angry.", $"{vi} đang giận."),
        "Laugh" => ($"The {en} laughs out loud.", $"{vi} cười lớn."),
        _ => ($"The {en} cries.", $"{vi} đang khóc."),
    };

    /// <summary>
    /// Adds the four emoticons of each pack and then the combo that sells them, so combo n belongs
    /// to pack n.
    /// </summary>
    private void BuildEmoticons()
    {
        foreach (var (pack, en, vi, hero) in EmoticonPacks)
        {
            // The count before the pack's emoticons are added is the id of its first one; the
            // combo below uses it to list its four ids.
            var first = _emoticons.Count;
            foreach (var (mood, moodVi) in Moods)
            {
                // The English name is the enum name plus the mood, such as "WindWizard_Happy", not
                // the readable "Wind Wizard" of the table. The readable name is used, in lower
                // case, in the line under it: "The wind wizard is happy."
                _emoticons.Add(new Emoticon
                {
                    iD = _emoticons.Count,
                    languageItem = Text(EmoticonName(pack, mood), vi + " " + moodVi, MoodLine(mood, en.ToLowerInvariant(), vi).En, MoodLine(mood, en.ToLowerInvariant(), vi).Vi),
                    emoticonNameType = pack,
                    isAvailable = true,
                });
            }
            // The Swordman combo is switched off because its emoticons are given to everyone and
            // not sold. avatarId is -1 until BuildAvatars fills it in.
            _combos.Add(new EmoticonCombo
            {
                iD = _combos.Count,
                languageItem = Text("Pack_" + pack, "Gói " + vi, "Four " + en.ToLowerInvariant() + " emoticons and an avatar.", "Bốn biểu cảm " + vi + " và một ảnh đại diện."),
                isAvailable = pack != EmoticonPackageName.Swordman,
                emoticonIds = [.. Enumerable.Range(first, Moods.Length)],
                avatarId = -1,
            });
            // Added once per combo, so the hero name has the same index as its combo.
            _pendingComboHeroes.Add(hero);
        }
    }

    /// <summary>
    /// Carries the hero names from BuildEmoticons to BuildAvatars, because the avatar rows they
    /// point to are not made yet when the combos are.
    /// </summary>
    private readonly List<string> _pendingComboHeroes = [];

    /// <summary>
    /// Joins the enum's own name and the mood, so renaming an enum member also renames the
    /// emoticons.
    /// </summary>
    public static string EmoticonName(EmoticonPackageName pack, string mood) => pack + "_" + mood;

    /// <summary>One avatar per unit a player can own: owning the card unlocks the avatar of the same name.</summary>
    private void BuildAvatars()
    {
        // Holds the unlockable cards of all arenas in order. A card's position in this list is
        // also its avatar's row, so moving a card in ArenaUnlocks renumbers the avatars.
        var owned = new List<string>();
        foreach (var unlocks in ArenaUnlocks)
        {
            owned.AddRange(unlocks);
        }
        foreach (var name in owned)
        {
            // An avatar has a plain name and no text block, which is why the table is not among
            // those that Translate visits.
            _avatars.Add(new GameAvatar { name = name, isAvailable = true });
        }
        for (var c = 0; c < _combos.Count; c++)
        {
            // Replaces the -1 with the avatar row of the pack's hero. "Human Soldier" is the first
            // card of the first arena, so the Swordman combo gets 0; "Human Hero" comes after 33
            // others, so the King combo gets 33. IndexOf returns -1 for a name that no arena
            // unlocks.
            _combos[c].avatarId = owned.IndexOf(_pendingComboHeroes[c]);
        }
    }

    private void BuildQuests()
    {
        // Stored only: the daily quests are made by the game rules, not read from this table.
        _quests.Add(new Quest { iD = 0, languageItem = Text("First Steps", "Bước Đầu", "Win a battle.", "Thắng một trận."), coinValue = 100, expValue = 10 });
        _quests.Add(new Quest { iD = 1, languageItem = Text("Treasure Seeker", "Người Tìm Kho Báu", "Open a chest.", "Mở một rương."), coinValue = 150, expValue = 10 });
        // This quest pays diamonds and leaves coinValue unset, unlike the two before it. The ids
        // are written by hand and match the row positions.
        _quests.Add(new Quest { iD = 2, languageItem = Text("Smith", "Thợ Rèn", "Upgrade a card.", "Nâng cấp một thẻ."), diamondValue = 5, expValue = 20 });
    }
}
