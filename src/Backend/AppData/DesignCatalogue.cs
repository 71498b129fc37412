using System.Text.Json;

namespace BattleKit.Backend.AppData;

/// <summary>The rarity of every card (by its "iD") and item (by its place in the table) of the design document.</summary>
public sealed record CardRarities(IReadOnlyDictionary<int, int> Cards, IReadOnlyList<int> Items)
{
    /// <summary>Entry type 1 is a card, 0 an item; null when the document has no such card or item.</summary>
    public int? RarityOf(int type, int id) => type switch
    {
        1 => Cards.TryGetValue(id, out var r) ? r : null,
        0 => id >= 0 && id < Items.Count ? Items[id] : null,
        _ => null,
    };
}

/// <summary>
/// Reads <see cref="CardRarities"/> from the design document the backend serves (the packaged one or the
/// operator's upload), again whenever that row changes: what a card is and how rare comes from here, never from
/// a request.
/// </summary>
public sealed class DesignCatalogue(ApplicationDataService appData, Hosting.BackendSettings settings)
{
    private readonly Lock _gate = new();
    private (string Text, CardRarities Value)? _last;

    /// <summary>The rarities, or null when the document is missing or unreadable.</summary>
    public async Task<CardRarities?> CurrentAsync()
    {
        var rows = await appData.RowsAsync("", settings.ApplicationKey).ConfigureAwait(false);
        var text = rows.FirstOrDefault(r => r.attr_name == ApplicationDataService.DesignDocument)?.attr_value;
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        lock (_gate)
        {
            if (_last is { } last && ReferenceEquals(last.Text, text))
            {
                return last.Value;
            }
        }
        var parsed = Parse(text);
        if (parsed is not null)
        {
            lock (_gate)
            {
                _last = (text, parsed);
            }
        }
        return parsed;
    }

    public static CardRarities? Parse(string document)
    {
        try
        {
            using var doc = JsonDocument.Parse(document);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Table(root, "CardData") is not { } cardTable || Table(root, "ItemData") is not { } itemTable)
            {
                return null;
            }
            var cards = new Dictionary<int, int>();
            using (cardTable)
            {
                foreach (var card in cardTable.RootElement.EnumerateArray())
                {
                    if (Int(card, "iD") is { } id && Int(card, "rareType") is { } rare)
                    {
                        cards[id] = rare;
                    }
                }
            }
            var items = new List<int>();
            using (itemTable)
            {
                foreach (var item in itemTable.RootElement.EnumerateArray())
                {
                    items.Add(Int(item, "rareType") ?? -1);
                }
            }
            return new CardRarities(cards, items);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A table is a JSON text inside the document (or, from an older upload, the array itself).</summary>
    private static JsonDocument? Table(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return null;
        }
        var table = value.ValueKind == JsonValueKind.String ? JsonDocument.Parse(value.GetString()!) : JsonDocument.Parse(value.GetRawText());
        if (table.RootElement.ValueKind != JsonValueKind.Array)
        {
            table.Dispose();
            return null;
        }
        return table;
    }

    private static int? Int(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
}
