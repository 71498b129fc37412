/*
 * Evaluates a DbQuery over children already loaded in memory. Apply sorts them, drops those
 * outside the range, then cuts to the limit. Sorting and range checks share OrderValue,
 * CompareValues and KeyOrder, so a bound falls exactly where the sort places it; a change to one
 * ordering rule has to hold for both. Nothing here touches storage or changes the values.
 */
using System.Text.Json.Nodes;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>One child of a node: its key and its value (an object, array or plain value).</summary>
public readonly record struct DbChild(string Key, JsonNode? Value);

/// <summary>Applies a query's order, range and limit to a node's children, in memory.</summary>
public static class QueryEngine
{
    public static List<DbChild> Apply(DbQuery query, IEnumerable<DbChild> children)
    {
        var list = children.ToList();
        // The limits below cut by position, so they need the sorted and filtered list. With keys
        // "10", "9" and "a" the order is 9, 10, a; a first limit of 2 keeps 9 and 10, a last limit
        // of 2 keeps 10 and a, still ascending.
        list.Sort((a, b) => Compare(query, a, b));
        list = [.. list.Where(c => InRange(query, c))];
        if (query.LimitFirst is { } first && list.Count > first)
        {
            list = list.GetRange(0, first);
        }
        if (query.LimitLast is { } last && list.Count > last)
        {
            list = list.GetRange(list.Count - last, last);
        }
        return list;
    }

    public static int Compare(DbQuery query, DbChild a, DbChild b)
    {
        if (query.Order != DbOrder.Key)
        {
            var c = CompareValues(OrderValue(query, a), OrderValue(query, b));
            if (c != 0)
            {
                return c;
            }
        }
        // Children with equal order values fall back to key order, which makes the result
        // repeatable although List.Sort is not stable.
        return KeyOrder.Compare(a.Key, b.Key);
    }

    public static bool InRange(DbQuery query, DbChild child)
    {
        if (query.Order == DbOrder.Key)
        {
            // A null bound means that side is open. Keys compare through KeyOrder, so "9" lies
            // before a start of "10" although it is greater as text.
            if (query.StartKeyBound is { } s && KeyOrder.Compare(child.Key, s) < 0)
            {
                return false;
            }
            return query.EndKeyBound is not { } e || KeyOrder.Compare(child.Key, e) <= 0;
        }
        var v = OrderValue(query, child);
        if (query.HasStart)
        {
            var c = CompareValues(v, query.StartAt);
            // The tie-break key matters only when the value equals the bound. With a start of 5
            // and key "m", a child of value 5 and key "k" is out, "p" is in, and a child of value
            // 6 is in whatever its key. The end bound mirrors this.
            if (c < 0 || (c == 0 && query.StartKey is { } sk && KeyOrder.Compare(child.Key, sk) < 0))
            {
                return false;
            }
        }
        if (query.HasEnd)
        {
            var c = CompareValues(v, query.EndAt);
            if (c > 0 || (c == 0 && query.EndKey is { } ek && KeyOrder.Compare(child.Key, ek) > 0))
            {
                return false;
            }
        }
        return true;
    }

    private static JsonNode? OrderValue(DbQuery query, DbChild child)
    {
        if (query.Order == DbOrder.Value)
        {
            return child.Value;
        }
        JsonNode? node = child.Value;
        foreach (var segment in query.ChildPath!.Segments)
        {
            // A missing member, or a step into something that is not an object, counts as no
            // value. Such children sort first, and equalTo=null selects them.
            node = node is JsonObject o && o.TryGetPropertyValue(segment, out var next) ? next : null;
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>Nothing, then false, true, numbers, texts and finally objects and lists (all equal).</summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        // Kinds are ranked first, so values of different kinds never compare by content: the
        // number 100 (rank 3) comes before the text "1" (rank 4).
        var ra = Rank(a, out var na, out var sa);
        var rb = Rank(b, out var nb, out var sb);
        if (ra != rb)
        {
            return ra.CompareTo(rb);
        }
        // Within ranks 0, 1, 2 and 5 values tie, which leaves the order to the key.
        return ra switch
        {
            3 => na.CompareTo(nb),
            4 => string.CompareOrdinal(sa, sb),
            _ => 0,
        };
    }

    private static int Rank(JsonNode? node, out double number, out string? text)
    {
        number = 0;
        text = null;
        if (node is null)
        {
            return 0;
        }
        if (node is JsonValue v)
        {
            if (v.TryGetValue<bool>(out var b))
            {
                return b ? 2 : 1;
            }
            if (v.TryGetValue<string>(out var s))
            {
                text = s;
                return 4;
            }
            if (v.TryGetValue<double>(out var d))
            {
                number = d;
                return 3;
            }
            // A JsonValue built from a .NET number such as an int doesn't convert through
            // TryGetValue<double>, so its number is read back from its JSON text.
            var kind = v.GetValueKind();
            if (kind == System.Text.Json.JsonValueKind.Number)
            {
                number = double.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
                return 3;
            }
            if (kind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
            {
                return kind == System.Text.Json.JsonValueKind.True ? 2 : 1;
            }
            if (kind == System.Text.Json.JsonValueKind.String)
            {
                text = v.GetValue<string>();
                return 4;
            }
        }
        return 5;
    }
}
