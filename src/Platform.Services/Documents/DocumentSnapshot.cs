using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Documents;

/// <summary>A document as read: its id, whether it exists, and its fields.</summary>
public sealed class DocumentSnapshot
{
    private readonly JsonObject? _fields;

    internal DocumentSnapshot(DocumentReference reference, JsonObject? fields)
    {
        Reference = reference;
        _fields = fields;
    }

    public DocumentReference Reference { get; }

    public string Id => Reference.Id;

    public bool Exists => _fields is not null;

    internal JsonObject? Fields => _fields;

    /// <summary>The fields as plain values (text, long, double, bool, dictionary, list); empty when missing.</summary>
    public Dictionary<string, object?> ToDictionary() =>
        JsonText.ToObject(_fields) as Dictionary<string, object?> ?? [];

    public bool ContainsField(string field) => _fields?.ContainsKey(field) == true;

    /// <summary>The field's JSON text, null when absent.</summary>
    public string? GetRawJson(string field) => _fields is not null && _fields.TryGetPropertyValue(field, out var v) ? JsonText.Of(v) : null;
}

/// <summary>The documents a query selected, in its order.</summary>
public sealed class QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents)
{
    public IReadOnlyList<DocumentSnapshot> Documents { get; } = documents;

    public int Count => Documents.Count;
}
