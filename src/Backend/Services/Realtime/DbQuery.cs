using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace BattleKit.Backend.Services.Realtime;

public enum DbOrder
{
    Key,
    Child,
    Value,
}

/// <summary>
/// One query over a node's children: an order (by key, by a child's value, by the value itself), an inclusive
/// range and a limit from the front or from the back. The default query (by key, no range, no limit) is a plain
/// child listing.
/// </summary>
public sealed record DbQuery
{
    public static readonly DbQuery All = new();

    public DbOrder Order { get; init; } = DbOrder.Key;

    /// <summary>Child path whose value orders the children when <see cref="Order"/> is Child.</summary>
    public DbPath? ChildPath { get; init; }

    public JsonNode? StartAt { get; init; }
    public bool HasStart { get; init; }
    public string? StartKey { get; init; }

    public JsonNode? EndAt { get; init; }
    public bool HasEnd { get; init; }
    public string? EndKey { get; init; }

    public int? LimitFirst { get; init; }
    public int? LimitLast { get; init; }

    public bool IsLimited => LimitFirst is not null || LimitLast is not null;

    public bool IsDefault => Order == DbOrder.Key && !HasStart && !HasEnd && !IsLimited;

    /// <summary>A stable text of the query, so listeners of equal queries share one evaluation.</summary>
    public string Identity
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append(Order switch { DbOrder.Key => "$key", DbOrder.Value => "$value", _ => ChildPath!.Text });
            if (HasStart)
            {
                sb.Append("|s=").Append(StartAt?.ToJsonString() ?? "null").Append(',').Append(StartKey);
            }
            if (HasEnd)
            {
                sb.Append("|e=").Append(EndAt?.ToJsonString() ?? "null").Append(',').Append(EndKey);
            }
            if (LimitFirst is { } f)
            {
                sb.Append("|f=").Append(f.ToString(CultureInfo.InvariantCulture));
            }
            if (LimitLast is { } l)
            {
                sb.Append("|l=").Append(l.ToString(CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }
    }

    public const int MaxLimit = 10000;

    /// <summary>
    /// Reads a query from its wire parameters: orderBy ("$key", "$value" or a child path), startAt, endAt,
    /// equalTo (JSON values), startAtKey/endAtKey (tie-break keys for child or value order), limitToFirst,
    /// limitToLast. Anything malformed is an invalid query, never a partial one.
    /// </summary>
    public static DbQuery FromParameters(Func<string, string?> get)
    {
        var q = new DbQuery();
        var orderBy = get("orderBy");
        if (!string.IsNullOrEmpty(orderBy) && orderBy != "$key")
        {
            if (orderBy == "$value")
            {
                q = q with { Order = DbOrder.Value };
            }
            else if (DbPath.TryParse(orderBy, out var child) && !child.IsRoot)
            {
                q = q with { Order = DbOrder.Child, ChildPath = child };
            }
            else
            {
                throw new DbException(DbError.InvalidQuery, "orderBy must be $key, $value or a child path.");
            }
        }

        var equal = get("equalTo");
        var start = equal ?? get("startAt");
        var end = equal ?? get("endAt");
        if (start is not null)
        {
            q = q with { HasStart = true, StartAt = ParseBound(start, q.Order), StartKey = CheckedKey(get("startAtKey")) };
        }
        if (end is not null)
        {
            q = q with { HasEnd = true, EndAt = ParseBound(end, q.Order), EndKey = CheckedKey(get("endAtKey")) };
        }

        var first = ParseLimit(get("limitToFirst"));
        var last = ParseLimit(get("limitToLast"));
        if (first is not null && last is not null)
        {
            throw new DbException(DbError.InvalidQuery, "Use limitToFirst or limitToLast, not both.");
        }
        return q with { LimitFirst = first, LimitLast = last };
    }

    private static JsonNode? ParseBound(string text, DbOrder order)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            throw new DbException(DbError.InvalidQuery, "A range bound must be a JSON value.");
        }
        if (node is JsonObject or JsonArray)
        {
            throw new DbException(DbError.InvalidQuery, "A range bound must be a plain value.");
        }
        if (order == DbOrder.Key && (node is not JsonValue v || !v.TryGetValue<string>(out _)))
        {
            throw new DbException(DbError.InvalidQuery, "A key range bound must be a string.");
        }
        return node;
    }

    private static string? CheckedKey(string? key)
    {
        if (key is null)
        {
            return null;
        }
        return DbPath.IsValidKey(key) ? key : throw new DbException(DbError.InvalidQuery, "Invalid tie-break key.");
    }

    private static int? ParseLimit(string? text)
    {
        if (text is null)
        {
            return null;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxLimit)
        {
            throw new DbException(DbError.InvalidQuery, "A limit must be a whole number from 1 to 10000.");
        }
        return n;
    }

    public string? StartKeyBound => HasStart ? (StartAt as JsonValue)?.GetValue<string>() : null;

    public string? EndKeyBound => HasEnd ? (EndAt as JsonValue)?.GetValue<string>() : null;
}
