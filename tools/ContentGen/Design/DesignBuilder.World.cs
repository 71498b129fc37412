/*
 * Builds the items, arenas, camps and chests. The order of the constructor's calls matters: pieces
 * read the finished cards, camps share out the finished items, and chests look up card rarities
 * through ArenaUnlocks. In these tables a row's position is its id, and game rules name many of
 * those ids, so the name tables and constants must keep their order and length. Items are stored
 * by explicit id and checked for doubles and gaps, while the other three are added row by row from
 * their tables. The enemies of each stage and the contents of each chest are worked out by formula
 * from arena, stage and tier.
 */
using static BattleKit.Content.Design.Blocks;
using S = BattleKit.StatValueType;

namespace BattleKit.Content.Design;

internal sealed partial class DesignBuilder
{
    // Item ids the rules name:
    //   18 — the combo offer's item while the player has picked none.
    //   22, 23, 24, 61 — saga tickets for Easy, Hard, Heroic and Legend (also paid by endless runs).
    //   25 — a piece that the trophy road never draws.
    //   27 to 30 — saga win rewards (one drawn at random).
    //   31 to 34 — retired equipment, refunded and removed when an old save is converted (first counted
    //              levels 2, 0, 5 and 8: so Rare, Common, Epic and Legend).
    //   49 to 53 — trade tokens, Common to Immortal.
    //   57, 58 — dragon tower rewards.
    //   63 to 66, 68 to 71 — contents of the big item combo of the shop.
    public const int ComboDefaultItem = 18;
    /// <summary>
    /// The index is the difficulty, from Easy at 0 to Legend at 3. The ids are not one run, because
    /// Legend is 61, so code must go through this array and not add to 22.
    /// </summary>
    public static readonly int[] SagaTickets = [22, 23, 24, 61];
    /// <summary>
    /// The index is the rarity, from Common at 0 to Immortal at 4. The trophy track also picks its
    /// tokens from here by index.
    /// </summary>
    public static readonly int[] TradeTokens = [49, 50, 51, 52, 53];
    /// <summary>
    /// Sizes the item array. An item with an id of 72 or more fails when it is stored, and raising
    /// this number without adding items fails the check at the end of BuildItems.
    /// </summary>
    public const int ItemCount = 72;

    // Chest ids the rules name: 0 to 5 are the arena chests whose timers run shorter in the first two arenas;
    // 3 to 8 come from campaign and boss wins; 4, 8, 9, 11, 13, 14, 16, 17, 18 are sold in the shop; 5, 7, 10
    // and 13 come with the combo offers; 5, 6, 8 and 14 are ladder rank rewards; 7, 10, 11, 16, 17, 18 are
    // clan-war league rewards.
    public const int ChestCount = 19;
    /// <summary>
    /// ArenaNames and ArenaUnlocks need at least this many rows, since BuildArenas reads both by
    /// arena number. Each chest also gets this many packs.
    /// </summary>
    public const int ArenaCount = 13;
    /// <summary>
    /// The last stage, number 9 counted from 0, is the one that gets the castle boss, so changing
    /// this count moves the boss with it.
    /// </summary>
    public const int StagesPerArena = 10;

    /// <summary>
    /// An array and not a list, because items are stored by id and out of order: 61 is made before
    /// 25. A slot is null until Put fills it, and BuildItems makes sure none stays null.
    /// </summary>
    private readonly Item[] _items = new Item[ItemCount];
    private readonly List<Chest> _chests = [];
    private readonly List<Arena> _arenas = [];
    private readonly List<Camp> _camps = [];

    public IReadOnlyList<Item> Items => _items;

    /// <summary>
    /// Makes all items through a few local helpers, one for each kind, and each helper stores its
    /// item with Put. The cards must exist already, because pieces and shards name the card they
    /// make.
    /// </summary>
    private void BuildItems()
    {
        // Stores an item in its slot and refuses a slot that is already taken, so a copied line
        // with an unchanged id stops the build and does not silently replace the first item.
        void Put(int id, Item item) => _items[id] = _items[id] is null ? item : throw new InvalidOperationException($"item {id} made twice");

        // The common base of equipment, with category 0 and no stats; Boost, Add, ManaItem and
        // Fired each fill in the rest. It does not store the item, so the caller has to use Put.
        Item Stone(string en, string vi, string file, RareType rarity, string what, string whatVi) => new()
        {
            languageItem = Text(en, vi, what, whatVi),
            iconUrl = "items/" + file + ".png",
            itemType = ItemType.Stone,
            rareType = rarity,
            category = 0,
        };

        // For bonuses given as a factor: 1.05 stands for 5% more. levelStats gets a factor of 1.02
        // on the same stat.
        Item Boost(int id, string en, string vi, string file, RareType rarity, S stat, float factor, string what, string whatVi)
        {
            var item = Stone(en, vi, file, rarity, what, whatVi);
            item.stats = Factors((stat, factor));
            item.levelStats = Factors((stat, 1.02f));
            Put(id, item);
            return item;
        }

        // For bonuses given as a flat amount. The amount per level is a tenth of the base, rounded
        // to two decimals: 5 armour gives 0.5 and the doll's -2 gives -0.2, so the sign is kept.
        Item Add(int id, string en, string vi, string file, RareType rarity, S stat, float amount, string what, string whatVi)
        {
            var item = Stone(en, vi, file, rarity, what, whatVi);
            item.stats = Battle((stat, amount));
            item.levelStats = Battle((stat, MathF.Round(amount * 0.1f, 2)));
            Put(id, item);
            return item;
        }

        // For bonuses to the player's mana, which go into the game stat lists and not into the
        // units' stats. The step per level is rounded to three decimals, not two, because the
        // smallest amount, 0.05, gives 0.005.
        Item ManaItem(int id, string en, string vi, string file, RareType rarity, StatGameType stat, float amount, string what, string whatVi)
        {
            var item = Stone(en, vi, file, rarity, what, whatVi);
            item.gameStatList = Economy((stat, amount));
            item.levelGameStataList = Economy((stat, MathF.Round(amount * 0.1f, 3)));
            Put(id, item);
            return item;
        }

        // For items with a cooldown, a sound and a side they act on. Category 1 sets them apart
        // from the other equipment, yet they stay Stone items and so are shared out to the camps
        // too. The stats are passed in ready made, since some of these items use flat amounts and
        // others use factors.
        Item Fired(int id, string en, string vi, string file, RareType rarity, UnitAllianceType side, int coolDown, string sound, BattleStat stats, BattleStat level, string what, string whatVi)
        {
            var item = Stone(en, vi, file, rarity, what, whatVi);
            item.category = 1;
            item.allianceType = side;
            item.coolDown = coolDown;
            item.soundName = sound;
            item.stats = stats;
            item.levelStats = level;
            Put(id, item);
            return item;
        }

        // For everything that is not equipment: tickets, pieces, wildcards, tokens and blanks. The
        // category is the item type's number plus 2, as equipment uses 0 and 1. Callers that make
        // no card leave outPut at 0 and require at 10.
        Item Material(int id, string en, string vi, string file, ItemType type, RareType rarity, string what, string whatVi, int outPut = 0, int require = 10)
        {
            var item = new Item
            {
                languageItem = Text(en, vi, what, whatVi),
                iconUrl = "items/" + file + ".png",
                itemType = type,
                rareType = rarity,
                category = 2 + (int)type,
                outPutCardId = outPut,
                requireNumber = require,
            };
            Put(id, item);
            return item;
        }

        Boost(0, "Iron Sword", "Kiếm Sắt", "iron_sword", RareType.Common, S.Damage, 1.05f, "Your units deal 5% more damage.", "Quân của bạn gây thêm 5% sát thương.");
        Add(1, "Oak Shield", "Khiên Sồi", "oak_shield", RareType.Common, S.Armor, 2, "Your units gain 2 armour.", "Quân của bạn được thêm 2 giáp.");
        Boost(2, "Swift Boots", "Giày Nhanh", "swift_boots", RareType.Common, S.Speed, 1.05f, "Your units move 5% faster.", "Quân của bạn chạy nhanh hơn 5%.");
        ManaItem(3, "Mana Crystal", "Tinh Thể Năng Lượng", "mana_crystal", RareType.Common, StatGameType.MPS, 0.05f, "You gain mana a little faster.", "Bạn hồi năng lượng nhanh hơn một chút.");
        // Health is a flat amount here and its sign sets the effect: +60 on the player's own side
        // heals, while the Fire Bomb below uses -80 on the enemy side to do damage.
        Fired(4, "Healing Potion", "Bình Hồi Máu", "healing_potion", RareType.Common, UnitAllianceType.Alliance, 20, "Heal",
            Battle((S.Health, 60)), Battle((S.Health, 6)), "Heals all your units by 60.", "Hồi 60 máu cho toàn quân.");
        Boost(5, "Hunter Bow", "Cung Thợ Săn", "hunter_bow", RareType.Rare, S.Range, 1.05f, "Your units reach 5% further.", "Quân của bạn đánh xa hơn 5%.");
        Boost(6, "Knight Helm", "Mũ Hiệp Sĩ", "knight_helm", RareType.Rare, S.Health, 1.08f, "Your units have 8% more health.", "Quân của bạn thêm 8% máu.");
        ManaItem(7, "Mana Flask", "Bình Năng Lượng", "mana_flask", RareType.Rare, StatGameType.Mana, 1, "Your mana pool holds 1 more.", "Kho năng lượng chứa thêm 1.");
        Fired(8, "Fire Bomb", "Bom Lửa", "fire_bomb", RareType.Rare, UnitAllianceType.Enemy, 25, "Fire",
            Battle((S.Health, -80)), Battle((S.Health, -8)), "Burns every enemy unit for 80.", "Thiêu mọi quân địch 80 máu.");
        Fired(9, "War Horn", "Tù Và Chiến", "war_horn", RareType.Epic, UnitAllianceType.Alliance, 40, "Horn",
            Factors((S.Damage, 1.2f)), Factors((S.Damage, 1.01f)), "Your units deal 20% more damage.", "Quân của bạn gây thêm 20% sát thương.");
        // A factor below 1 weakens: 0.6 leaves enemy units 60% of their speed. The level factor of
        // 0.99 points the same way.
        Fired(10, "Frost Rune", "Ngọc Băng", "frost_rune", RareType.Epic, UnitAllianceType.Enemy, 35, "Frost",
            Factors((S.Speed, 0.6f)), Factors((S.Speed, 0.99f)), "Slows every enemy unit.", "Làm chậm mọi quân địch.");
        Boost(11, "Crown of Kings", "Vương Miện", "crown_of_kings", RareType.Epic, S.Health, 1.1f, "Your units have 10% more health.", "Quân của bạn thêm 10% máu.");
        Add(12, "Dragon Scale", "Vảy Rồng", "dragon_scale", RareType.Legend, S.Armor, 5, "Your units gain 5 armour.", "Quân của bạn được thêm 5 giáp.");
        Fired(13, "Phoenix Feather", "Lông Phượng", "phoenix_feather", RareType.Legend, UnitAllianceType.Alliance, 60, "Heal",
            Battle((S.Health, 250)), Battle((S.Health, 20)), "Heals all your units by 250.", "Hồi 250 máu cho toàn quân.");
        ManaItem(14, "Archmage Staff", "Gậy Đại Pháp Sư", "archmage_staff", RareType.Legend, StatGameType.MPS, 0.15f, "You gain mana much faster.", "Bạn hồi năng lượng nhanh hơn nhiều.");
        var doll = Add(15, "Curse Doll", "Búp Bê Nguyền", "curse_doll", RareType.Epic, S.Armor, -2, "Enemy units lose 2 armour.", "Quân địch mất 2 giáp.");
        // Add does not set a side, so the doll is turned on the enemy here. Without this line the
        // loss of 2 armour would not be marked for enemy units.
        doll.allianceType = UnitAllianceType.Enemy;
        Boost(16, "Giant Belt", "Đai Khổng Lồ", "giant_belt", RareType.Rare, S.Health, 1.05f, "Your units have 5% more health.", "Quân của bạn thêm 5% máu.");
        Add(17, "Eagle Eye", "Mắt Đại Bàng", "eagle_eye", RareType.Common, S.CritChance, 5, "Your units land critical hits more often.", "Quân của bạn chí mạng thường hơn.");
        var banner = Boost(ComboDefaultItem, "Royal Banner", "Cờ Hoàng Gia", "royal_banner", RareType.Legend, S.Damage, 1.1f, "Your units deal 10% more damage and have 10% more health.", "Quân của bạn thêm 10% sát thương và 10% máu.");
        // Boost takes a single stat, so the banner's health bonus is set by hand afterwards. This
        // changes stats only; levelStats remains as Boost made it, with the damage factor.
        banner.stats.GetStat(S.Health).value = 1.1f;
        Fired(19, "Thunder Orb", "Quả Cầu Sấm", "thunder_orb", RareType.Immortal, UnitAllianceType.Enemy, 45, "Thunder",
            Battle((S.Health, -150)), Battle((S.Health, -15)), "Strikes every enemy unit for 150.", "Đánh mọi quân địch 150 máu.");
        ManaItem(20, "Time Hourglass", "Đồng Hồ Cát", "time_hourglass", RareType.Immortal, StatGameType.MPS, 0.25f, "You gain mana far faster.", "Bạn hồi năng lượng nhanh hơn rất nhiều.");
        Add(21, "Lucky Charm", "Bùa May Mắn", "lucky_charm", RareType.Rare, S.CritChance, 8, "Critical hits come much more often.", "Chí mạng xảy ra thường hơn nhiều.");

        string[] tickets = ["Easy", "Hard", "Heroic", "Legend"];
        string[] ticketsVi = ["Dễ", "Khó", "Anh Hùng", "Huyền Thoại"];
        // One index drives the id, both names, the picture and the rarity, so the two name arrays
        // and SagaTickets must list the difficulties in the same order. At d = 3 this makes item
        // 61, "Naga Ticket (Legend)", with the picture ticket_legend.
        for (var d = 0; d < 4; d++)
        {
            Material(SagaTickets[d], "Naga Ticket (" + tickets[d] + ")", "Vé Naga (" + ticketsVi[d] + ")", "ticket_" + tickets[d].ToLowerInvariant(), ItemType.Key, (RareType)d,
                "One battle in the Naga Clan at " + tickets[d] + ".", "Một trận ở Bang Naga mức " + ticketsVi[d] + ".");
        }

        // Made with Material and not with Piece, because it hides its card behind its own name and
        // asks for a fixed 50, where Piece names the card and sets the count by rarity.
        Material(25, "Mystery Piece", "Mảnh Bí Ẩn", "piece_mystery", ItemType.Piece, RareType.Immortal, "Gather 50 to forge a Human Titan.", "Gom 50 mảnh để rèn Người Khổng Lồ.", CardId("Human Titan"), 50);
        Piece(26, "Human Soldier");
        Piece(27, "Elf Soldier");
        Piece(28, "Dwarf Guardian");
        Piece(29, "Elf Flyer");
        Piece(30, "Human Hero");

        // Retired equipment: kept so the conversion of old saves can find and refund it.
        Stone4(31, "Old Sword", "Kiếm Cũ", "old_sword", RareType.Rare);
        Stone4(32, "Old Shield", "Khiên Cũ", "old_shield", RareType.Common);
        Stone4(33, "Old Amulet", "Bùa Cũ", "old_amulet", RareType.Epic);
        Stone4(34, "Old Crown", "Vương Miện Cũ", "old_crown", RareType.Legend);

        Piece(35, "Ogre Titan");
        Piece(36, "Valkyrie Guardian");
        Piece(37, "Dwarf Catapult");
        Piece(38, "Valkyrie Hero");
        Piece(39, "Naga Titan");

        string[] rarities = ["Common", "Rare", "Epic", "Legend", "Immortal"];
        string[] raritiesVi = ["Thường", "Hiếm", "Sử Thi", "Huyền Thoại", "Bất Tử"];
        // Makes items 40 to 44, one wildcard per rarity. The index is cast to RareType, so both
        // name arrays have to follow the order of that enum.
        for (var r = 0; r < 5; r++)
        {
            Material(40 + r, rarities[r] + " Card Wildcard", "Thẻ Đa Năng " + raritiesVi[r], "wild_card_" + rarities[r].ToLowerInvariant(), ItemType.FillCard, (RareType)r,
                "Counts as copies of any " + rarities[r].ToLowerInvariant() + " card you own.", "Tính là bản sao của bất kỳ thẻ " + raritiesVi[r].ToLowerInvariant() + " nào bạn có.");
        }
        // Stops after Legend and fills ids 45 to 48. There is no Immortal item wildcard, and the
        // next id, 49, is the first trade token.
        for (var r = 0; r < 4; r++)
        {
            Material(45 + r, rarities[r] + " Item Wildcard", "Vật Phẩm Đa Năng " + raritiesVi[r], "wild_item_" + rarities[r].ToLowerInvariant(), ItemType.FillItem, (RareType)r,
                "Counts as copies of any " + rarities[r].ToLowerInvariant() + " item you own.", "Tính là bản sao của bất kỳ vật phẩm " + raritiesVi[r].ToLowerInvariant() + " nào bạn có.");
        }
        // Takes its ids from TradeTokens, so a token's place in that array and its rarity stay in
        // step.
        for (var r = 0; r < 5; r++)
        {
            Material(TradeTokens[r], rarities[r] + " Trade Token", "Xu Giao Dịch " + raritiesVi[r], "token_" + rarities[r].ToLowerInvariant(), ItemType.Token, (RareType)r,
                "Pays for trading " + rarities[r].ToLowerInvariant() + " cards in the market.", "Dùng để giao dịch thẻ " + raritiesVi[r].ToLowerInvariant() + " ở chợ.");
        }
        Material(54, "Blank Rare Card", "Thẻ Trắng Hiếm", "blank_card_rare", ItemType.BlankCard, RareType.Rare, "Becomes a rare card of your choice.", "Trở thành một thẻ hiếm bạn chọn.");
        Material(55, "Blank Epic Card", "Thẻ Trắng Sử Thi", "blank_card_epic", ItemType.BlankCard, RareType.Epic, "Becomes an epic card of your choice.", "Trở thành một thẻ sử thi bạn chọn.");
        Material(56, "Blank Epic Item", "Vật Phẩm Trắng Sử Thi", "blank_item_epic", ItemType.BlankItem, RareType.Epic, "Becomes an epic item of your choice.", "Trở thành một vật phẩm sử thi bạn chọn.");
        Piece(57, "Valkyrie Storm");
        Piece(58, "Dragon Titan");
        Boost(59, "Storm Gauntlet", "Găng Bão", "storm_gauntlet", RareType.Epic, S.SkillCoolDown, 0.95f, "Your units attack 5% more often.", "Quân của bạn ra đòn nhanh hơn 5%.");
        Boost(60, "Wyrm Heart", "Tim Rồng", "wyrm_heart", RareType.Legend, S.Health, 1.15f, "Your units have 15% more health.", "Quân của bạn thêm 15% máu.");
        // Id 61 is passed over here because the Legend ticket already took it in the loop above;
        // using it again would make Put throw.
        Add(62, "Ranger Cloak", "Áo Choàng Du Hiệp", "ranger_cloak", RareType.Rare, S.Sight, 1, "Your units see further.", "Quân của bạn nhìn xa hơn.");
        for (var r = 0; r < 5; r++)
        {
            var id = r < 4 ? 63 + r : 67;
            // Makes items 63 to 67. The number needed rises by ten with each rarity, from 10 for
            // Common to 50 for Immortal, and the switch names the card that each shard gives as
            // its output.
            Material(id, rarities[r] + " Shard", "Mảnh Vỡ " + raritiesVi[r], "shard_" + rarities[r].ToLowerInvariant(), ItemType.Piece, (RareType)r,
                "Gather shards to forge a random " + rarities[r].ToLowerInvariant() + " card.", "Gom mảnh để rèn một thẻ " + raritiesVi[r].ToLowerInvariant() + " ngẫu nhiên.",
                CardId(r switch { 0 => "Valkyrie Archer", 1 => "Elf Mage", 2 => "Human Shaman", 3 => "Elf Storm", _ => "Dwarf Titan" }), 10 * (r + 1));
        }
        Boost(68, "Titan Hammer", "Búa Khổng Lồ", "titan_hammer", RareType.Legend, S.Damage, 1.15f, "Your units deal 15% more damage.", "Quân của bạn gây thêm 15% sát thương.");
        Add(69, "Sun Crown", "Vương Miện Mặt Trời", "sun_crown", RareType.Legend, S.Armor, 6, "Your units gain 6 armour.", "Quân của bạn được thêm 6 giáp.");
        ManaItem(70, "Void Orb", "Cầu Hư Không", "void_orb", RareType.Immortal, StatGameType.Mana, 3, "Your mana pool holds 3 more.", "Kho năng lượng chứa thêm 3.");
        Boost(71, "Star Map", "Bản Đồ Sao", "star_map", RareType.Immortal, S.Speed, 1.12f, "Your units move 12% faster.", "Quân của bạn chạy nhanh hơn 12%.");

        // Looks for ids that no call has filled. It runs before anything reads the items, so a gap
        // is reported by its number here and not as a null reference later, when EquipmentOrder
        // looks at each item.
        for (var i = 0; i < ItemCount; i++)
        {
            if (_items[i] is null)
            {
                throw new InvalidOperationException($"item {i} was never made");
            }
        }

        // Makes the piece of a card and takes rarity, names and output id from the card itself, so
        // a card whose rarity changes gets a matching piece. languageItem[1] is the Vietnamese
        // text, in line with the order of Languages.
        void Piece(int id, string cardName)
        {
            var card = _cards[CardId(cardName)];
            // The number of pieces doubles from 10 to 80 over the first four rarities; the last
            // arm, 150, serves Immortal cards.
            var need = card.rareType switch { RareType.Common => 10, RareType.Rare => 20, RareType.Epic => 40, RareType.Legend => 80, _ => 150 };
            Material(id, cardName + " Piece", "Mảnh " + card.languageItem[1].Name, "piece_" + FileName(cardName), ItemType.Piece, card.rareType,
                $"Gather {need} to make a {cardName} card.", $"Gom {need} mảnh để ghép thẻ {card.languageItem[1].Name}.", card.iD, need);
        }

        // Makes a full item, so the id is filled and old saves can still find it, then marks it
        // unavailable. EquipmentOrder skips it for that reason, and no camp hands it out.
        void Stone4(int id, string en, string vi, string file, RareType rarity)
        {
            var item = Add(id, en, vi, file, rarity, S.Damage, 2, "No longer forged.", "Không còn được rèn.");
            item.isAvailable = false;
        }
    }

    /// <summary>The equipment a player can put in the item deck, in the order the camps unlock it.</summary>
    private int[] EquipmentOrder() =>
        [.. Enumerable.Range(0, ItemCount).Where(i => _items[i].itemType == ItemType.Stone && _items[i].isAvailable)];

    /// <summary>
    /// The row number is the arena id. Theme is the first word of the enemy card names, so for each
    /// theme there must be cards for all the roles StageEnemies can pick, and a hero as well.
    /// </summary>
    private static readonly (string En, string Vi, string Theme)[] ArenaNames =
    [
        ("Green Meadows", "Đồng Cỏ Xanh", "Goblin"),
        ("Orc Outpost", "Tiền Đồn Orc", "Orc"),
        ("Haunted Marsh", "Đầm Lầy Ma Ám", "Undead"),
        ("Frost Hollow", "Thung Lũng Băng", "Troll"),
        ("Ogre Hills", "Đồi Yêu Tinh", "Ogre"),
        ("Burning Gate", "Cổng Lửa", "Demon"),
        ("Thunder Plains", "Đồng Bằng Sấm", "Taurent"),
        ("Sunken Coast", "Bờ Biển Chìm", "Naga"),
        ("Bamboo Peaks", "Đỉnh Tre", "Pandon"),
        ("Dragon Spine", "Sống Lưng Rồng", "Dragon"),
        ("Black Citadel", "Thành Đen", "Undead"),
        ("Ashen Throne", "Ngai Tro Tàn", "Demon"),
        ("Last Bastion", "Pháo Đài Cuối Cùng", "Orc"),
    ];

    // The cards each arena unlocks; the union up to an arena is what its chests can hold.
    private static readonly string[][] ArenaUnlocks =
    [
        // The first and fifth lands also hold a tower of the alliance, the Tower Chest's draw.
        ["Human Soldier", "Human Archer", "Dwarf Soldier", "Elf Archer", "Valkyrie Soldier", "Elf Soldier", "Elven Spire"],
        ["Human Raider", "Dwarf Archer", "Valkyrie Archer", "Human Guardian", "Elf Healer", "Human Flyer"],
        ["Elf Raider", "Dwarf Raider", "Dwarf Guardian", "Human Mage", "Valkyrie Raider"],
        ["Elf Mage", "Human Healer", "Valkyrie Guardian"],
        ["Dwarf Mage", "Dwarf Healer", "Elf Flyer", "Dwarf Catapult", "Dwarf Hall"],
        ["Valkyrie Mage", "Valkyrie Healer", "Human Catapult", "Elf Shaman"],
        ["Elf Guardian", "Valkyrie Flyer", "Human Shaman", "Human Hero"],
        ["Dwarf Flyer", "Elf Catapult", "Dwarf Shaman", "Elf Hero"],
        ["Valkyrie Catapult", "Valkyrie Shaman", "Dwarf Hero", "Human Storm"],
        ["Valkyrie Hero", "Elf Storm", "Human Titan"],
        ["Dwarf Storm", "Elf Titan", "Ogre Titan"],
        ["Valkyrie Storm", "Dwarf Titan", "Goblin Titan", "Dragon Titan"],
        ["Valkyrie Titan", "Pandon Titan", "Naga Titan"],
    ];

    /// <summary>
    /// Joins the name, the unlocks and ten stages of enemies for each arena.
    /// </summary>
    private void BuildArenas()
    {
        for (var a = 0; a < ArenaCount; a++)
        {
            var (en, vi, theme) = ArenaNames[a];
            var levels = new ArenaLevel[StagesPerArena];
            for (var s = 0; s < StagesPerArena; s++)
            {
                levels[s] = new ArenaLevel { cardIds = StageEnemies(a, s, theme) };
            }
            // The trophies rise by 100 with each arena, from 0 for the first to 1200 for the last.
            // Ids start at 0 but the text counts castles from 1, so arena 7 reads "Castle 8", the
            // castle the first title asks for.
            _arenas.Add(new Arena
            {
                iD = a,
                iconUrl = "arenas/arena_" + a + ".png",
                languageItem = Text(en, vi,
                    $"Castle {a + 1}. The {theme.ToLowerInvariant()} host holds these lands; break their castle to move on.",
                    $"Lâu đài {a + 1}. Quân địch đang chiếm vùng đất này; phá lâu đài của chúng để tiến lên."),
                prefabName = "Arena" + a,
                trophies = a * 100,
                cardIds = [.. ArenaUnlocks[a].Select(CardId)],
                arenaLevels = levels,
            });
        }
    }

    /// <summary>Enemy cards of a stage: the arena's horde, more and rarer as the stages climb; the last stage brings a hero as castle boss.</summary>
    private int[] StageEnemies(int arena, int stage, string theme)
    {
        string[] early = ["Soldier", "Archer", "Raider"];
        string[] middle = ["Guardian", "Mage", "Healer", "Flyer"];
        string[] late = ["Catapult", "Shaman"];
        var roles = early.ToList();
        // Either a late stage or a late arena is enough. In the first two arenas the middle roles
        // come in at stage 3; from arena 2 on they are there from the first stage.
        if (stage >= 3 || arena >= 2)
        {
            roles.AddRange(middle);
        }
        // The late roles need stage 6, or arena 5 and beyond. Both conditions are stricter than
        // those above, so the late roles come in only when the middle ones are present.
        if (stage >= 6 || arena >= 5)
        {
            roles.AddRange(late);
        }
        // The first stage of arena 0 has 4 enemies. One is added for each three stages and one for
        // each three arenas, the latter up to 3, so the last stage of arena 12 has 4 + 3 + 3 = 10
        // before the boss.
        var count = 4 + (stage / 3) + Math.Min(arena / 3, 3);
        var picked = new List<int>();
        // The next arena's people show up as guests. The remainder makes the last arena wrap
        // around, so arena 12 borrows the goblins of arena 0.
        var secondTheme = ArenaNames[(arena + 1) % ArenaCount].Theme;
        for (var i = 0; i < count; i++)
        {
            // Each third enemy is a guest, except in arena 0, which keeps to its own theme.
            var race = (i % 3 == 2 && arena > 0) ? secondTheme : theme;
            // Adding stage and arena shifts the starting role, so neighbouring stages do not open
            // with the same unit. Arena 1, stage 0 gives Orc Archer, Orc Raider, Undead Soldier
            // and Orc Archer again.
            picked.Add(CardId(race + " " + roles[(i + stage + arena) % roles.Count]));
        }
        // The hero comes on top of the count above and is last in the list.
        if (stage == StagesPerArena - 1)
        {
            picked.Add(CardId(theme + " Hero"));
        }
        return [.. picked];
    }

    /// <summary>
    /// The row number is the camp id, and Theme starts the names of the camp's cards. BuildCamps
    /// covers all rows, and CampGear uses the table's length to match the later camps to earlier
    /// gear, so adding a row changes which gear they share.
    /// </summary>
    private static readonly (string En, string Vi, string Theme)[] CampNames =
    [
        ("Goblin Den", "Hang Tiểu Yêu", "Goblin"),
        ("Wolf Ravine", "Khe Sói", "Orc"),
        ("Smugglers' Cove", "Vịnh Buôn Lậu", "Naga"),
        ("Bone Pit", "Hố Xương", "Undead"),
        ("Troll Bridge", "Cầu Quỷ Khổng Lồ", "Troll"),
        ("Ogre Kitchen", "Bếp Yêu Tinh", "Ogre"),
        ("Cinder Mine", "Mỏ Than Hồng", "Demon"),
        ("Serpent Nest", "Tổ Rắn", "Naga"),
        // Camps of castles 9 to 13: they field their land's people and share the gear of an earlier camp.
        ("Bamboo Hideout", "Sào Huyệt Tre", "Pandon"),
        ("Wyrm Roost", "Tổ Rồng", "Dragon"),
        ("Crypt Gate", "Cổng Hầm Mộ", "Undead"),
        ("Ash Pit", "Hố Tro", "Demon"),
        ("Warband Camp", "Trại Chiến Binh", "Orc"),
    ];

    // The camps that split the equipment among them; the later ones repeat an earlier camp's gear.
    private const int GearCamps = 8;

    /// <summary>
    /// Shares the equipment out to the first eight camps and lets the later ones repeat it. It
    /// depends on BuildItems, since rarity and availability are read from the items.
    /// </summary>
    private void BuildCamps()
    {
        var equipment = EquipmentOrder();
        // Rounds up so that no item is left over: the 29 pieces of equipment over 8 camps give 4
        // each, and the eighth camp takes the single one that remains. Rounding down would leave
        // the last items in no camp.
        var perCamp = (int)Math.Ceiling(equipment.Length / (double)GearCamps);
        // A raid's roll can land on Common: every camp holds a Common piece of gear.
        var commons = equipment.Where(i => _items[i].rareType == RareType.Common).ToArray();
        for (var c = 0; c < CampNames.Length; c++)
        {
            var (en, vi, theme) = CampNames[c];
            // The last camp shares its people with the third, so it fields that people's veterans instead.
            string[] roles = c < 2 ? ["Soldier", "Archer", "Raider"]
                : c == GearCamps - 1 ? ["Guardian", "Mage", "Healer", "Flyer", "Shaman", "Hero"]
                : ["Soldier", "Archer", "Raider", "Guardian", "Mage", "Shaman"];
            // Pictures and gear repeat in different ways: the picture starts again from the first,
            // so camp 8 shows camp_0, while CampGear gives camp 8 the share of camp 3.
            _camps.Add(new Camp
            {
                iD = c,
                iconUrl = "camps/camp_" + (c % GearCamps) + ".png",
                languageItem = Text(en, vi, "Bandits guard stolen gear here. Beat them to unlock it.", "Bọn cướp giữ đồ đánh cắp ở đây. Hạ chúng để mở khóa."),
                prefabName = "Camp" + c,
                trophies = c * 50,
                cardIds = [.. roles.Select(r => CardId(theme + " " + r))],
                itemIds = CampGear(equipment, perCamp, commons, c),
            });
        }
    }

    /// <summary>
    /// Returns the item ids a camp can give: its share of the equipment, with a Common item put in
    /// front if the share has none.
    /// </summary>
    private int[] CampGear(int[] equipment, int perCamp, int[] commons, int camp)
    {
        // Camps 0 to 7 take their own share. Later ones step back by 13 - 8 = 5, so camp 8 repeats
        // share 3 and camp 12 repeats share 7. Skip and Take accept a short rest, which is how
        // camp 7 ends up with one item.
        var gear = equipment.Skip((camp < GearCamps ? camp : camp - (CampNames.Length - GearCamps)) * perCamp).Take(perCamp).ToList();
        if (!gear.Any(i => _items[i].rareType == RareType.Common))
        {
            // The Common item is chosen by the camp's own number, not by its share. Camps 7 and 12
            // both hold item 71, but camp 7 also gets item 1 and camp 12 item 0. The remainder
            // keeps the index within the six Common items.
            gear.Insert(0, commons[camp % commons.Length]);
        }
        return [.. gear];
    }

    /// <summary>
    /// The row number is the chest id that the rules name. Tier decides both the contents and the
    /// blurb, and Kind limits the cards that count for its rarities. A time of 0 seconds is given
    /// to chests that need no wait.
    /// </summary>
    private static readonly (string En, string Vi, string File, int Seconds, PriceType Price, int Cost, int Tier, CardType Kind)[] ChestKinds =
    [
        ("Wooden Chest", "Rương Gỗ", "chest_wooden", 900, PriceType.Coin, 0, 0, CardType.Unit),
        ("Iron Chest", "Rương Sắt", "chest_iron", 1800, PriceType.Coin, 0, 0, CardType.Unit),
        ("Silver Chest", "Rương Bạc", "chest_silver", 3600, PriceType.Coin, 0, 1, CardType.Unit),
        ("Battle Chest", "Rương Chiến Trận", "chest_battle", 10800, PriceType.Coin, 0, 1, CardType.Unit),
        ("Golden Chest", "Rương Vàng", "chest_golden", 28800, PriceType.Diamond, 60, 2, CardType.Unit),
        ("Magic Chest", "Rương Phép", "chest_magic", 43200, PriceType.Diamond, 0, 3, CardType.Unit),
        ("Giant Chest", "Rương Khổng Lồ", "chest_giant", 43200, PriceType.Diamond, 0, 3, CardType.Unit),
        ("Epic Chest", "Rương Sử Thi", "chest_epic", 43200, PriceType.Diamond, 0, 4, CardType.Unit),
        ("Legendary Chest", "Rương Huyền Thoại", "chest_legendary", 86400, PriceType.Diamond, 500, 5, CardType.Unit),
        ("Royal Chest", "Rương Hoàng Gia", "chest_royal", 0, PriceType.Diamond, 250, 4, CardType.Unit),
        ("King's Chest", "Rương Nhà Vua", "chest_king", 0, PriceType.Diamond, 400, 5, CardType.Unit),
        ("Champion Chest", "Rương Vô Địch", "chest_champion", 0, PriceType.Diamond, 800, 6, CardType.Unit),
        ("Tower Chest", "Rương Tháp", "chest_tower", 3600, PriceType.Diamond, 0, 2, CardType.MainBuilding),
        ("Mega Chest", "Rương Khổng Lồ Lớn", "chest_mega", 0, PriceType.Diamond, 1200, 7, CardType.Unit),
        ("Crown Chest", "Rương Vương Miện", "chest_crown", 0, PriceType.Diamond, 1500, 7, CardType.Unit),
        ("Clan Chest", "Rương Bang Hội", "chest_clan", 7200, PriceType.Coin, 0, 3, CardType.Unit),
        ("Season Chest", "Rương Mùa Giải", "chest_season", 0, PriceType.Diamond, 2000, 8, CardType.Unit),
        ("Hero Chest", "Rương Anh Hùng", "chest_hero", 0, PriceType.Diamond, 2500, 8, CardType.Unit),
        ("Immortal Chest", "Rương Bất Tử", "chest_immortal", 0, PriceType.Diamond, 4000, 9, CardType.Unit),
    ];

    /// <summary>
    /// Makes one chest for each row and works out its contents for every arena in advance.
    /// </summary>
    private void BuildChests()
    {
        for (var c = 0; c < ChestCount; c++)
        {
            var (en, vi, file, seconds, price, cost, tier, kind) = ChestKinds[c];
            // arenaPack gets one entry per arena in order, so its index equals the arena's id. The
            // Tower Chest has its own text, because the tier blurbs speak of cards and coins and
            // not of towers.
            _chests.Add(new Chest
            {
                iD = c,
                iconUrl = "chests/" + file + ".png",
                languageItem = kind == CardType.MainBuilding
                    ? Text(en, vi, "A new tower for your base.", "Một tòa tháp mới cho căn cứ của bạn.")
                    : Text(en, vi, ChestBlurb(tier), ChestBlurbVi(tier)),
                priceType = price,
                buyPrice = cost,
                cardType = kind,
                openingTime = seconds,
                arenaPack = [.. Enumerable.Range(0, ArenaCount).Select(a => Pack(a, tier, kind))],
            });
        }
    }

    /// <summary>
    /// The first matching arm wins, so each limit only needs an upper bound: tiers 0 and 1, then 2
    /// and 3, then 4 and 5, then all above.
    /// </summary>
    private static string ChestBlurb(int tier) => tier switch
    {
        < 2 => "A few coins and cards.",
        < 4 => "Coins, diamonds and a rare card or two.",
        < 6 => "Plenty of cards with an epic surprise.",
        _ => "A hoard of cards with a legend inside.",
    };

    /// <summary>
    /// Repeats the limits of ChestBlurb; they must be changed together, or the two languages would
    /// describe different chests.
    /// </summary>
    private static string ChestBlurbVi(int tier) => tier switch
    {
        < 2 => "Một ít xu và thẻ.",
        < 4 => "Xu, kim cương và một vài thẻ hiếm.",
        < 6 => "Nhiều thẻ kèm một bất ngờ sử thi.",
        _ => "Kho thẻ lớn với một thẻ huyền thoại.",
    };

    /// <summary>
    /// What a chest of a tier holds when won in an arena. A rarity appears only where the arenas' card pools
    /// already hold it, so a draw never looks for a card that cannot come yet.
    /// </summary>
    private ArenaPack Pack(int arena, int tier, CardType kind)
    {
        // Only rarities the pools hold in the chest's own card type: towers are all common.
        var pool = Enumerable.Range(0, arena + 1).SelectMany(a => ArenaUnlocks[a]).Select(n => _cards[CardId(n)]).Where(c => c.cardType == kind).Select(c => c.rareType).ToHashSet();
        // In the first arena the epic test also looks at the cards of the second, so an epic can
        // be promised one arena early. The other rarities are tested against the pool of the
        // arenas reached so far.
        var epicPool = arena == 0 ? pool.Union(ArenaUnlocks[1].Select(n => _cards[CardId(n)]).Where(c => c.cardType == kind).Select(c => c.rareType)).ToHashSet() : pool;
        // The total grows by three with each tier and by one with each arena: 3 cards for tier 0
        // in arena 0, and 3 + 27 + 12 = 42 for tier 9 in arena 12.
        var cardsIn = 3 + (tier * 3) + arena;
        // Whole-number division adds a rare card at arenas 3, 6, 9 and 12. A tier 2 chest in arena
        // 6 has 2 + 2 = 4, and a tier 0 chest has none before arena 3.
        var rare = pool.Contains(RareType.Rare) ? tier + (arena / 3) : 0;
        // Needs tier 2 or more. Tier 4 in arena 6 gives 2 + 1 = 3 epics.
        var epic = epicPool.Contains(RareType.Epic) && tier >= 2 ? (tier / 2) + (arena / 6) : 0;
        // One legend for tiers 5 to 7 and two from tier 8, however far the arena is, as long as
        // the pool has one.
        var legend = pool.Contains(RareType.Legend) && tier >= 5 ? 1 + (tier >= 8 ? 1 : 0) : 0;
        var immortal = pool.Contains(RareType.Immortal) && tier >= 8 ? 1 : 0;
        // Tier sets the base and the arena multiplies it: 20 for tier 0 in arena 0, and (20 + 360)
        // * 13 = 4940 for tier 9 in arena 12. The upper end of the range is twice this.
        var gold = (20 + (tier * 40)) * (arena + 1);
        // Diamonds start at tier 3, with a range from the tier itself to three times that, so 3 to
        // 9 for tier 3. cardNumber is kept at least one above the sum of the named rarities, so
        // they cannot take up the whole chest.
        return new ArenaPack
        {
            arenaId = arena,
            minGold = gold,
            maxGold = gold * 2,
            minDiamond = tier >= 3 ? tier : 0,
            maxDiamond = tier >= 3 ? tier * 3 : 0,
            cardNumber = Math.Max(cardsIn, rare + epic + legend + immortal + 1),
            rareNumber = rare,
            epicNumber = epic,
            legendNumber = legend,
            immortalNumber = immortal,
        };
    }
}
