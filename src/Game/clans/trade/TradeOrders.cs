using BattleKit.Platform;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>
/// The rules of a transfer order that the market, the pickers and the confirmation share: the token of a rarity,
/// reading an order's content, and what each step moves in the player's record.
/// </summary>
public static class TradeOrders
{
    /// <summary>Trade tokens are the items 49 (Common) to 53 (Immortal); any higher rarity uses the last.</summary>
    public static int TokenId(RareType rare) => GameManager.FirstTokenItem + Math.Clamp((int)rare, 0, 4);

    /// <summary>
    /// The content of an order, or null when it does not read as one: exactly one token and one wanted entry, at
    /// least one offer, every entry a card or an item. An unreadable content is logged.
    /// </summary>
    public static PlayerRequestCard? Content(TransferOrder? order)
    {
        if (order is null)
        {
            return null;
        }
        var content = order.GetOrderDetail<PlayerRequestCard>();
        if (content is { tokenData.Count: 1, requestCardsData.Count: 1, tradeCardsData.Count: > 0 }
            && content.requestCardsData.Concat(content.tradeCardsData).Concat(content.tradedCardsData).All(Readable))
        {
            return content;
        }
        Runtime.RequireCurrent.Log.Warning("trade", $"order {order.id} has a content that does not read; it is not shown");
        return null;
    }

    private static bool Readable(CardFrameData? entry) =>
        entry is not null && entry.type switch
        {
            CardFrameType.Card => CollectionLook.HasCard(entry.cardId),
            CardFrameType.Item => CollectionLook.HasItem(entry.cardId),
            _ => false,
        };

    /// <summary>Copies held of an entry's card or item.</summary>
    public static int Held(GameManager game, CardFrameData entry) =>
        entry.type == CardFrameType.Item ? game.GetNumberPlayerItem(entry.cardId) : game.GetNumberPlayerCard(entry.cardId);

    /// <summary>Adds (or with a negative amount takes) copies of a card or an item; each call saves the record.</summary>
    public static void Apply(GameManager game, CardFrameType type, int id, int amount)
    {
        if (type == CardFrameType.Item)
        {
            game.AddItem(id, amount);
        }
        else
        {
            game.AddCard(id, amount);
        }
    }

    /// <summary>The seller's cancel: the token back and every offer back, as the wanted entry's kind.</summary>
    public static void Refund(GameManager game, PlayerRequestCard content)
    {
        foreach (var token in content.tokenData)
        {
            game.AddItem(token.cardId, token.number);
        }
        var kind = content.requestCardsData[0].type;
        foreach (var offer in content.tradeCardsData)
        {
            Apply(game, kind, offer.cardId, offer.number);
        }
    }

    /// <summary>The seller's collect: the wanted cards and the offers nobody chose; the token stays spent.</summary>
    public static void Collect(GameManager game, PlayerRequestCard content)
    {
        game.myPlayer.tradeCount++;
        var wanted = content.requestCardsData[0];
        Apply(game, wanted.type, wanted.cardId, wanted.number);
        foreach (var offer in content.tradeCardsData.Where(o => content.tradedCardsData.All(c => c.cardId != o.cardId)))
        {
            Apply(game, wanted.type, offer.cardId, offer.number);
        }
    }

    /// <summary>The rarity of a card or item record.</summary>
    public static RareType Rarity(CardFrameData entry) =>
        entry.type == CardFrameType.Item ? DataHolder.Item(entry.cardId).rareType : DataHolder.Card(entry.cardId).rareType;
}
