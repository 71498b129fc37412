using System.Text.Json.Nodes;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>
/// A value read from the database at one moment: a node (or a query's selection of its children). Children
/// come in key order, or in the query's order for a query result.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? _value;
    private readonly IReadOnlyList<DataSnapshot>? _orderedChildren;

    internal DataSnapshot(DatabaseReference reference, JsonNode? value, IReadOnlyList<DataSnapshot>? orderedChildren = null)
    {
        Reference = reference;
        _value = value;
        _orderedChildren = orderedChildren;
    }

    public DatabaseReference Reference { get; }

    /// <summary>The node's key; null for the root.</summary>
    public string? Key => Reference.Key;

    public bool Exists => _value is not null || _orderedChildren is { Count: > 0 };

    /// <summary>The value as JSON text, null when the node does not exist.</summary>
    public string? GetRawJsonValue()
    {
        if (_orderedChildren is not null)
        {
            var o = new JsonObject();
            foreach (var c in _orderedChildren)
            {
                o[c.Key!] = c._value?.DeepClone();
            }
            return _orderedChildren.Count == 0 ? null : JsonText.Of(o);
        }
        return _value is null ? null : JsonText.Of(_value);
    }

    /// <summary>
    /// The value as plain objects: string, long, double, bool, a dictionary for an object and a list for a JSON
    /// list; null when absent.
    /// </summary>
    public object? Value => _orderedChildren is not null ? JsonText.ToObject(JsonNode.Parse(GetRawJsonValue() ?? "null")) : JsonText.ToObject(_value);

    public IEnumerable<DataSnapshot> Children => _orderedChildren ?? ChildrenOf(_value);

    public long ChildrenCount => Children.Count();

    public bool HasChildren => Children.Any();

    public bool HasChild(string path) => Child(path).Exists;

    public DataSnapshot Child(string path)
    {
        var node = _orderedChildren is not null ? JsonNode.Parse(GetRawJsonValue() ?? "null") : _value;
        foreach (var key in DbKeys.Split(path))
        {
            node = node is JsonObject o && o.TryGetPropertyValue(key, out var next) ? next : null;
        }
        return new DataSnapshot(Reference.Child(path), node);
    }

    private IEnumerable<DataSnapshot> ChildrenOf(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o)
            {
                yield return new DataSnapshot(Reference.Child(k), v);
            }
        }
    }
}
