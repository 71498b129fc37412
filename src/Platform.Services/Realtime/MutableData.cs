using System.Text.Json.Nodes;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>The value a transaction handler reads and changes; starts as the stored value (null when none).</summary>
public sealed class MutableData
{
    internal MutableData(string? key, JsonNode? value)
    {
        Key = key;
        Node = value;
    }

    public string? Key { get; }

    internal JsonNode? Node { get; private set; }

    /// <summary>The value as plain objects (see <see cref="DataSnapshot.Value"/>); setting replaces it.</summary>
    public object? Value
    {
        get => JsonText.ToObject(Node);
        set => Node = JsonText.FromObject(value);
    }

    public string? GetRawJsonValue() => Node is null ? null : JsonText.Of(Node);

    public void SetRawJsonValue(string? json) => Node = json is null ? null : JsonNode.Parse(json);

    public bool HasChildren => Node is JsonObject { Count: > 0 };
}

/// <summary>What a transaction handler decides: store its value, or leave the node as it is.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool commit, MutableData? data)
    {
        IsSuccess = commit;
        Data = data;
    }

    public bool IsSuccess { get; }

    internal MutableData? Data { get; }

    public static TransactionResult Success(MutableData data) => new(true, data);

    public static TransactionResult Abort() => new(false, null);
}
