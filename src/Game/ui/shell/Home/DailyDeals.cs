using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The day's shop deals, drawn into the player record: 6 card deals and 18 item deals at fixed positions (the shop
/// reads them by position), 3 emoticon deals, the emoticon combo, the second item combo and combo 4's item. A pool
/// shorter than its deals repeats entries, so a set is always complete.
/// </summary>
public enum DailyDealList
{
    Card,
    Item,
    Emoticon,
}

public static class DailyDeals
{
    public const int CardDeals = 6;

    /// <summary>Where each kind of item deal starts in the item list; a shop tile reads its deal by position.</summary>
    public const int CampItemsAt = 0, KeysAt = 6, TokensAt = 9, PiecesAt = 12, BlanksAt = 15, ItemDeals = 18;

    /// <summary>
    /// The deal a shop tile shows and sells: card deals 0-5, item deals 0-17 (the positions above), emoticon deals
    /// 0-2. Null past the end of today's list, so a tile without a deal shows nothing.
    /// </summary>
    public static PlayerDailyDeal? At(PlayerData player, DailyDealList list, int position)
    {
        var deals = list switch
        {
            DailyDealList.Card => player.dailyDealCardIds,
            DailyDealList.Item => player.dailyDealItemIds,
            _ => player.dailyDealEmoticonIds,
        };
        return position >= 0 && position < deals.Count ? deals[position] : null;
    }
    public const int LegendPrice = 20000, ImmortalPrice = 40000;

    public static void Draw(GameManager game, RandomSource random, DayOfWeek day)
    {
        if (DataHolder.Cards() is not { } cardTable || cardTable.GetDataCount() == 0
            || DataHolder.Items() is not { } itemTable || itemTable.GetDataCount() == 0)
        {
            // Without the design tables there is nothing to offer; the deals stay as they were.
            game.Runtime.Log.Warning("ui", "no card or item table: the daily deals are not drawn");
            return;
        }
        var player = game.myPlayer;
        var arena = player.arenaId;
        var unlock = game.dataConfiguration.unlockCastleId;
        player.dailyDealCardIds.Clear();
        player.dailyDealItemIds.Clear();
        player.dailyDealEmoticonIds.Clear();
        player.dailyDealEmoticonCombo.itemId = -1;
        player.dailyDealItemCombo2.itemId = -1;

        // Cards of the arenas up to one past the player's, as listed (a card listed twice is there twice).
        var pool = new List<int>();
        for (var a = 0; a <= arena + 1 && a <= unlock && a < (DataHolder.Arenas()?.GetDataCount() ?? 0); a++)
        {
            foreach (var id in DataHolder.Arena(a).cardIds)
            {
                var card = DataHolder.Card(id);
                var race = DataHolder.Unit(card.unitId).unitRaceType;
                if (card.isAvailable && card.cardType == CardType.Unit
                    && (race == UnitRaceType.Alliance || race == UnitRaceType.None && card.rareType == RareType.Immortal))
                {
                    pool.Add(id);
                }
            }
        }
        Shuffle(pool, random);
        if (pool.Count > 0)
        {
            bool Today(RareType r) => day == DayOfWeek.Sunday ? r == RareType.Epic : r is RareType.Common or RareType.Rare;
            var first = pool.FirstOrDefault(id => Today(DataHolder.Card(id).rareType), pool[0]);
            var chosen = new List<int> { first };
            var others = pool.Where(id => id != first).ToList();
            for (var i = 0; chosen.Count < CardDeals; i++)
            {
                chosen.Add(others.Count > 0 ? others[i % others.Count] : first);
            }
            for (var i = 0; i < CardDeals; i++)
            {
                var deal = ByRarity(DataHolder.Card(chosen[i]).rareType, chosen[i], arena, random);
                // Only the first deal is ever free.
                deal.price = i == 0 ? 0 : deal.price;
                player.dailyDealCardIds.Add(deal);
            }
        }

        // 0-5: items of the camps up to two past the player's arena.
        var camp = new List<int>();
        var camps = DataHolder.Camps()?.GetDataCount() ?? 0;
        for (var c = 0; c <= arena + 2 && c <= unlock && c < camps; c++)
        {
            camp.AddRange(DataHolder.Camp(c).itemIds.Where(id => Available(id)));
        }
        Shuffle(camp, random);
        foreach (var id in Take(camp, 6))
        {
            player.dailyDealItemIds.Add(ByRarity(DataHolder.Item(id).rareType, id, arena, random));
        }
        // 6-8: the saga keys, five each, for diamonds.
        int[] keys = [22, 23, 24];
        for (var i = 0; i < keys.Length; i++)
        {
            player.dailyDealItemIds.Add(Deal(keys[i], 5, 10 * (i + 1), PriceType.Diamond));
        }
        // 9-11: three of the five tokens.
        var tokens = new List<int> { 49, 50, 51, 52, 53 };
        Shuffle(tokens, random);
        foreach (var id in tokens.Take(3))
        {
            player.dailyDealItemIds.Add(Token(id, random));
        }
        // Combo 4's item.
        var stone = game.GetRandomItemID(RareType.Legend, ItemType.Stone);
        if (stone >= 0)
        {
            player.playerCombos.Clear();
            player.playerCombos.Add(Deal(stone, 1, 0, PriceType.Coin));
        }
        // 12-14: pieces, ten each for 70 diamonds.
        var pieces = ItemsOf(ItemType.Piece);
        Shuffle(pieces, random);
        foreach (var id in Take(pieces, 3))
        {
            player.dailyDealItemIds.Add(Deal(id, 10, 70, PriceType.Diamond));
        }
        // 15-17: blank cards and items.
        var blanks = ItemsOf(ItemType.BlankCard).Concat(ItemsOf(ItemType.BlankItem)).ToList();
        Shuffle(blanks, random);
        foreach (var id in Take(blanks, 3))
        {
            player.dailyDealItemIds.Add(Blank(id, arena, random));
        }

        var emoticons = Enumerable.Range(0, DataHolder.Emoticons()?.GetDataCount() ?? 0)
            .Where(i => DataHolder.Emoticon(i) is { isAvailable: true } e && e.emoticonNameType != EmoticonPackageName.Swordman
                && !game.HavePlayerEmoticon(i)).ToList();
        Shuffle(emoticons, random);
        if (emoticons.Count >= 3)
        {
            player.dailyDealEmoticonIds.AddRange(emoticons.Take(3).Select(id => Deal(id, 1, 55, PriceType.Diamond)));
        }
        var combos = Enumerable.Range(0, DataHolder.EmoticonCombos()?.GetDataCount() ?? 0)
            .Where(i => DataHolder.EmoticonCombo(i).isAvailable && !game.HavePlayerEmoticonPackage(i)).ToList();
        Shuffle(combos, random);
        player.dailyDealEmoticonCombo = combos.Count == 0
            ? new PlayerDailyDeal { itemId = -1 }
            : Deal(combos[random.Range(0, combos.Count)], 1, 0, PriceType.Money);
        player.dailyDealItemCombo2 = new PlayerDailyDeal { itemId = 14, priceType = PriceType.Money };
        game.SavePlayer();
        game.SetNotification(NotificationType.Shop);
    }

    private static bool Available(int id) =>
        DataHolder.Items() is { } items && id >= 0 && id < items.GetDataCount() && DataHolder.Item(id).isAvailable;

    private static List<int> ItemsOf(ItemType type) =>
        Enumerable.Range(0, DataHolder.Items()?.GetDataCount() ?? 0)
            .Where(i => DataHolder.Item(i) is { isAvailable: true } item && item.itemType == type).ToList();

    /// <summary>The first n of a list, going round again when it is shorter.</summary>
    private static IEnumerable<int> Take(List<int> list, int n) =>
        list.Count == 0 ? [] : Enumerable.Range(0, n).Select(i => list[i % list.Count]);

    private static PlayerDailyDeal Deal(int id, int number, int price, PriceType type) =>
        new() { itemId = id, number = number, price = price, priceType = type };

    /// <summary>Count and coin price by rarity, for cards and camp items; an Immortal is one for 40000.</summary>
    private static PlayerDailyDeal ByRarity(RareType rarity, int id, int arena, RandomSource random) => rarity switch
    {
        RareType.Common => Deal(id, arena * 5 + 5, (arena * 5 + 5) * 10, PriceType.Coin),
        RareType.Rare => Deal(id, arena * 3 + 3, (arena * 3 + 3) * 100, PriceType.Coin),
        RareType.Epic => Epic(id, random.Range(1, arena + 2)),
        RareType.Legend => Deal(id, 1, LegendPrice, PriceType.Coin),
        _ => Deal(id, 1, ImmortalPrice, PriceType.Coin),
    };

    private static PlayerDailyDeal Epic(int id, int count) => Deal(id, count, count * 1000, PriceType.Coin);

    private static PlayerDailyDeal Token(int id, RandomSource random)
    {
        int Count(int a, int b) => random.Range(a, b + 1);
        return DataHolder.Item(id).rareType switch
        {
            RareType.Common => Of(Count(1, 3), 50, PriceType.Coin),
            RareType.Rare => Of(Count(2, 3), 100, PriceType.Coin),
            RareType.Epic => Of(Count(1, 3), 5, PriceType.Diamond),
            RareType.Legend => Of(Count(1, 2), 20, PriceType.Diamond),
            _ => Of(Count(1, 2), 30, PriceType.Diamond),
        };
        PlayerDailyDeal Of(int n, int each, PriceType type) => Deal(id, n, n * each, type);
    }

    private static PlayerDailyDeal Blank(int id, int arena, RandomSource random) => DataHolder.Item(id).rareType switch
    {
        RareType.Common => Deal(id, arena * 5 + 5, (arena * 5 + 5) * 20, PriceType.Coin),
        RareType.Rare => Deal(id, arena * 3 + 3, (arena * 3 + 3) * 200, PriceType.Coin),
        RareType.Epic => BlankEpic(id, random.Range(1, arena + 2)),
        RareType.Legend => Deal(id, 1, 40000, PriceType.Coin),
        _ => Deal(id, 1, 80000, PriceType.Coin),
    };

    private static PlayerDailyDeal BlankEpic(int id, int count) => Deal(id, count, count * 2000, PriceType.Coin);

    // The game's one shuffle: every pool of the deals is mixed the same way.
    private static void Shuffle(List<int> list, RandomSource random) => Utils.Shuffle(list, random);
}
