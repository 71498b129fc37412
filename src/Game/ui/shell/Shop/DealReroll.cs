using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The China edition's re-roll of card deals 1-5 after a watched video: every available unit card of the arenas up
/// to one past the player's enters the pool, whatever its race. Deal 0 keeps its card; bought marks stay. An
/// Immortal card keeps the count and price its deal had; a short pool repeats cards.
/// </summary>
public static class DealReroll
{
    public static void Apply(GameManager game, RandomSource random, DayOfWeek day)
    {
        var player = game.myPlayer;
        if (player.dailyDealCardIds.Count < 2 || DataHolder.Cards() is not { } cards || cards.GetDataCount() == 0)
        {
            return;
        }
        var arena = player.arenaId;
        var unlock = game.dataConfiguration.unlockCastleId;
        var pool = new List<int>();
        for (var a = 0; a <= arena + 1 && a <= unlock && a < (DataHolder.Arenas()?.GetDataCount() ?? 0); a++)
        {
            pool.AddRange(DataHolder.Arena(a).cardIds.Where(id => DataHolder.Card(id) is { isAvailable: true, cardType: CardType.Unit }));
        }
        if (pool.Count == 0)
        {
            return;
        }
        for (var i = pool.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        bool Today(RareType r) => day == DayOfWeek.Sunday ? r == RareType.Epic : r is RareType.Common or RareType.Rare;
        var first = pool.FirstOrDefault(id => Today(DataHolder.Card(id).rareType), pool[0]);
        var others = pool.Where(id => id != first).ToList();
        if (others.Count == 0)
        {
            others.Add(first);
        }
        for (var i = 1; i < player.dailyDealCardIds.Count; i++)
        {
            var deal = player.dailyDealCardIds[i];
            var card = others[(i - 1) % others.Count];
            deal.itemId = card;
            switch (DataHolder.Card(card).rareType)
            {
                case RareType.Common:
                    Set(deal, arena * 5 + 5, 10);
                    break;
                case RareType.Rare:
                    Set(deal, arena * 3 + 3, 100);
                    break;
                case RareType.Epic:
                    Set(deal, random.Range(1, arena + 2), 1000);
                    break;
                case RareType.Legend:
                    deal.number = 1;
                    deal.price = DailyDeals.LegendPrice;
                    deal.priceType = PriceType.Coin;
                    break;
            }
        }
    }

    private static void Set(PlayerDailyDeal deal, int count, int each)
    {
        deal.number = count;
        deal.price = count * each;
        deal.priceType = PriceType.Coin;
    }
}
