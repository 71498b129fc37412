using System.Text.Json;
using BattleKit.Backend.Clans;

namespace BattleKit.Backend.Trade;

/// <summary>
/// The content of a trade order: the rarity, the seller's token, the one card or item wanted, one to four offers
/// of the same kind, and (once taken) the one offer the buyer chose. Every entry moves the rarity's amount.
/// </summary>
public sealed record OrderDetail(int RareType, CardEntry Token, CardEntry Wanted, IReadOnlyList<CardEntry> Offers, IReadOnlyList<CardEntry> Chosen)
{
    /// <summary>Trade tokens are the items after this id, one per rarity.</summary>
    public const int TokenItemBase = 49;

    public const int MaxOffers = 4;

    public static OrderDetail? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rareType", out var r) || !r.TryGetInt32(out var rare) ||
                rare < 0 || rare >= CardRequestDetail.Amounts.Count)
            {
                return null;
            }
            var token = Entries(root, "tokenData");
            var wanted = Entries(root, "requestCardsData");
            var offers = Entries(root, "tradeCardsData");
            var chosen = Entries(root, "tradedCardsData");
            if (token is not [var t] || wanted is not [var w] || offers is null || chosen is null)
            {
                return null;
            }
            return new OrderDetail(rare, t, w, offers, chosen);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether this is a fit new order: the rarity's token, amounts and kinds, nothing chosen yet.</summary>
    public bool IsNewOrder
    {
        get
        {
            var amount = CardRequestDetail.Amounts[RareType];
            return Token == new CardEntry(TokenItemBase + RareType, 0, 1) && Wanted.Number == amount &&
                   Offers.Count is >= 1 and <= MaxOffers &&
                   Offers.All(o => o.Number == amount && o.Type == Wanted.Type) &&
                   Chosen.Count == 0;
        }
    }

    /// <summary>Whether <paramref name="taken"/> is this waiting order with exactly one of its offers chosen.</summary>
    public bool IsTakenFrom(OrderDetail taken) =>
        taken.RareType == RareType && taken.Token == Token && taken.Wanted == Wanted &&
        taken.Offers.SequenceEqual(Offers) && taken.Chosen is [var pick] && Offers.Contains(pick);

    private static List<CardEntry>? Entries(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var entries = new List<CardEntry>();
        foreach (var e in list.EnumerateArray())
        {
            if (CardEntry.Read(e) is not { } entry)
            {
                return null;
            }
            entries.Add(entry);
        }
        return entries;
    }
}
