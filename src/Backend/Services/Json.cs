using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BattleKit.Backend.Services;

/// <summary>
/// JSON output of the services. Quotes inside texts are written as \" (not \u0022): clients edit stored texts
/// as text (the chat's user-id rewrite looks for "id\ inside embedded JSON), so the escapes must stay plain.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Text(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    /// <summary>Same members in key order at every level, for equality checks and version tags.</summary>
    public static string Canonical(JsonNode? node) => Text(Sort(node));

    private static JsonNode? Sort(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => KeyValuePair.Create(kv.Key, Sort(kv.Value)))),
        JsonArray a => new JsonArray([.. a.Select(Sort)]),
        null => null,
        _ => JsonNode.Parse(node.ToJsonString(Options)),
    };
}
