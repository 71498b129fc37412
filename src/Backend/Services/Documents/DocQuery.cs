/*
 * Parses a JSON query body and runs it in memory over the documents of one collection. FromJson
 * checks the shape and builds the record; Apply then filters, sorts, cuts at the cursor and
 * applies the limit, in that order. Compare sorts the documents and CompareToCursor places each
 * one against the cursor, so both must treat direction and id ties alike or pages would skip or
 * repeat documents. Value order comes from QueryEngine.CompareValues, equality from canonical JSON
 * text.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Realtime;

namespace BattleKit.Backend.Services.Documents;

/// <summary>A filter on one field: ==, !=, &lt;, &lt;=, &gt;, &gt;=. A document without the field never matches.</summary>
public sealed record DocFilter(string Field, string Op, JsonNode? Value);

public sealed record DocOrder(string Field, bool Descending);

/// <summary>
/// A document query: filters, up to three orderings (ties broken by document id), a start cursor and a limit.
/// The cursor is either a document id (its own values of the ordered fields) or the values themselves.
/// </summary>
public sealed record DocQuery(
    string Collection, IReadOnlyList<DocFilter> Filters, IReadOnlyList<DocOrder> Orders, string? StartAtDocument,
    IReadOnlyList<JsonNode?>? StartAtValues, bool StartAfter, int? Limit)
{
    /// <summary>
    /// Matches needs a switch arm for each entry: an operator added only here would pass FromJson
    /// and then match nothing.
    /// </summary>
    public static readonly string[] Ops = ["==", "!=", "<", "<=", ">", ">="];

    public static DocQuery FromJson(JsonNode? body)
    {
        if (body is not JsonObject o)
        {
            throw new DbException(DbError.InvalidQuery, "A query is a JSON object.");
        }
        var collection = DocPath.ParseCollection(o["collection"]?.GetValue<string>());
        var filters = new List<DocFilter>();
        foreach (var f in o["where"]?.AsArray() ?? [])
        {
            var field = f?["field"]?.GetValue<string>();
            var op = f?["op"]?.GetValue<string>();
            // Operators are compared exactly, and the check on field also proves that f is not
            // null for the line that adds the filter.
            if (string.IsNullOrEmpty(field) || op is null || !Ops.Contains(op))
            {
                throw new DbException(DbError.InvalidQuery, "A filter names a field and one of == != < <= > >=.");
            }
            // The clone detaches the value from the request body. A filter without "value" holds
            // null and so compares with JSON null.
            filters.Add(new DocFilter(field, op, f!["value"]?.DeepClone()));
        }
        var orders = new List<DocOrder>();
        foreach (var order in o["orderBy"]?.AsArray() ?? [])
        {
            var field = order?["field"]?.GetValue<string>();
            if (string.IsNullOrEmpty(field))
            {
                throw new DbException(DbError.InvalidQuery, "An ordering names a field.");
            }
            // Only the exact text "desc" sorts downwards; a missing direction or other text sorts
            // upwards.
            orders.Add(new DocOrder(field, order!["direction"]?.GetValue<string>() == "desc"));
        }
        if (orders.Count > 3)
        {
            throw new DbException(DbError.InvalidQuery, "At most three orderings.");
        }
        int? limit = null;
        // An absent or null limit stays null, which means no limit. A number must be a whole one
        // in range: 1 and 10000 pass, while 0, 10001 and 2.5 throw.
        if (o["limit"] is JsonValue lv)
        {
            limit = lv.TryGetValue<int>(out var n) && n is >= 1 and <= 10000
                ? n
                : throw new DbException(DbError.InvalidQuery, "A limit runs from 1 to 10000.");
        }
        var startDoc = o["startAtDocument"]?.GetValue<string>();
        if (startDoc is not null && !DocPath.IsValidSegment(startDoc))
        {
            throw new DbException(DbError.InvalidQuery, "Invalid cursor document.");
        }
        var startValues = o["startAtValues"]?.AsArray().Select(v => v?.DeepClone()).ToList();
        // CompareToCursor uses the cursor position as an index into Orders, so a longer cursor
        // would run past its end. Fewer values than orderings are allowed.
        if (startValues is not null && startValues.Count > orders.Count)
        {
            throw new DbException(DbError.InvalidQuery, "A cursor has at most one value per ordering.");
        }
        return new DocQuery(collection, filters, orders, startDoc, startValues, o["startAfter"]?.GetValue<bool>() == true, limit);
    }

    public List<(string Id, JsonObject Fields)> Apply(List<(string Id, JsonObject Fields)> docs)
    {
        // A document must have each ordered field, though its value may be null. This keeps
        // documents without the field out of the result instead of sorting them as null.
        var list = docs.Where(d => Filters.All(f => Matches(d.Fields, f)) && Orders.All(ord => d.Fields.ContainsKey(ord.Field))).ToList();
        list.Sort(Compare);
        if (StartAtDocument is not null || StartAtValues is not null)
        {
            List<JsonNode?> cursor;
            string? cursorId = null;
            if (StartAtDocument is not null)
            {
                // Searches the unfiltered documents, so a cursor document that the filters exclude
                // still marks a position. When none is found, the default tuple has null Fields.
                // If both cursor kinds are given, the document wins.
                var doc = docs.FirstOrDefault(d => d.Id == StartAtDocument);
                if (doc.Fields is null)
                {
                    throw new DbException(DbError.NotFound, "The cursor document does not exist.");
                }
                cursor = [.. Orders.Select(ord => doc.Fields[ord.Field])];
                cursorId = doc.Id;
            }
            else
            {
                cursor = [.. StartAtValues!];
            }
            list = [.. list.Where(d =>
            {
                var c = CompareToCursor(d, cursor, cursorId);
                // A positive result means the document comes after the cursor in query order. With
                // score descending and a cursor of 50, a score of 40 compares as less, is negated
                // to positive and is kept. StartAfter also drops documents equal to the cursor:
                // one document for an id cursor, but all ties for a cursor of values.
                return StartAfter ? c > 0 : c >= 0;
            })];
        }
        // Cut last, so the limit counts documents from the cursor onwards.
        if (Limit is { } limit && list.Count > limit)
        {
            list = list.GetRange(0, limit);
        }
        return list;
    }

    /// <summary>
    /// Ids are unique in a collection, so the id tie-break gives a total order; List.Sort is not
    /// stable and would otherwise leave ties in no fixed order. Ties follow the direction of the
    /// last ordering: with score descending and equal scores, "b" comes before "a".
    /// </summary>
    private int Compare((string Id, JsonObject Fields) a, (string Id, JsonObject Fields) b)
    {
        foreach (var order in Orders)
        {
            var c = QueryEngine.CompareValues(a.Fields[order.Field], b.Fields[order.Field]);
            if (c != 0)
            {
                return order.Descending ? -c : c;
            }
        }
        var ids = string.CompareOrdinal(a.Id, b.Id);
        return Orders.Count > 0 && Orders[^1].Descending ? -ids : ids;
    }

    /// <summary>
    /// Compares only as many orderings as the cursor has values. With two orderings and one value,
    /// all documents sharing that first value give 0. Only a document cursor goes on to compare
    /// ids, by the same direction rule as Compare.
    /// </summary>
    private int CompareToCursor((string Id, JsonObject Fields) d, List<JsonNode?> cursor, string? cursorId)
    {
        for (var i = 0; i < cursor.Count; i++)
        {
            var c = QueryEngine.CompareValues(d.Fields[Orders[i].Field], cursor[i]);
            if (c != 0)
            {
                return Orders[i].Descending ? -c : c;
            }
        }
        if (cursorId is null)
        {
            return 0;
        }
        var ids = string.CompareOrdinal(d.Id, cursorId);
        return Orders.Count > 0 && Orders[^1].Descending ? -ids : ids;
    }

    private static bool Matches(JsonObject fields, DocFilter f)
    {
        if (!fields.TryGetPropertyValue(f.Field, out var v))
        {
            return false;
        }
        // Canonical text ignores the order of object keys, so {"a":1,"b":2} equals {"b":2,"a":1};
        // the order of array items still counts.
        var equal = Json.Canonical(v) == Json.Canonical(f.Value);
        var c = QueryEngine.CompareValues(v, f.Value);
        // Null, objects and arrays have no kind here, so range operators never match them; true
        // and false count as one kind.
        var sameKind = SameKind(v, f.Value);
        return f.Op switch
        {
            "==" => equal,
            "!=" => !equal,
            "<" => sameKind && c < 0,
            "<=" => sameKind && c <= 0,
            ">" => sameKind && c > 0,
            ">=" => sameKind && c >= 0,
            _ => false,
        };
    }

    // Range filters compare like with like: a number is never "less than" a text.
    private static bool SameKind(JsonNode? a, JsonNode? b) =>
        (a as JsonValue)?.GetValueKind() is { } ka && (b as JsonValue)?.GetValueKind() is { } kb &&
        (ka == kb || (ka is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False &&
                      kb is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False));
}
