using System.Text.Json;

namespace BattleKit.Backend.Clans;

/// <summary>
/// What a clan card request asks for ({"rareType":r,"requestCardsData":[{"cardId":c,"type":t,"number":n}]}) and the
/// numbers of each rarity: copies asked, and gifts one donor may make to one request.
/// </summary>
public sealed record CardRequestDetail(int RareType, int CardId, int Type, int Number)
{
    /// <summary>Copies a request or a trade moves, by rarity (Common, Rare, Epic, Legend, Immortal).</summary>
    public static readonly IReadOnlyList<int> Amounts = [40, 10, 4, 1, 1];

    /// <summary>Gifts one donor may make to one request, by rarity.</summary>
    public static readonly IReadOnlyList<int> GiftsPerDonor = [8, 4, 1, 0, 0];

    public int GiftsPerDonorLimit => GiftsPerDonor[RareType];

    /// <summary>The detail when it is well formed: a known rarity, one card or item, the rarity's amount.</summary>
    public static CardRequestDetail? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rareType", out var r) || !r.TryGetInt32(out var rare) ||
                rare < 0 || rare >= Amounts.Count || !root.TryGetProperty("requestCardsData", out var list) ||
                list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 1)
            {
                return null;
            }
            var entry = CardEntry.Read(list[0]);
            return entry is null || entry.Number != Amounts[rare] ? null : new CardRequestDetail(rare, entry.CardId, entry.Type, entry.Number);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>One card or item entry: {"cardId":id,"type":0 item or 1 card,"number":n}.</summary>
public sealed record CardEntry(int CardId, int Type, int Number)
{
    public static CardEntry? Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object ||
            !e.TryGetProperty("cardId", out var id) || !id.TryGetInt32(out var cardId) || cardId < 0 ||
            !e.TryGetProperty("type", out var t) || !t.TryGetInt32(out var type) || type is not (0 or 1) ||
            !e.TryGetProperty("number", out var n) || !n.TryGetInt32(out var number) || number < 0)
        {
            return null;
        }
        return new CardEntry(cardId, type, number);
    }
}
