/*
 * Turns JSON nodes into text or plain .NET values and back, for the snapshot, reference, query and
 * transaction classes. ToObject and FromObject walk nested objects and lists recursively, and a C#
 * null stands for JSON null in both directions. The one shared field is a set of serializer
 * options, so calls need no order.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>JSON helpers of the clients: plain escapes (quotes as \"), and values as plain objects.</summary>
internal static class JsonText
{
    /// <summary>
    /// The relaxed encoder leaves characters such as &lt; and é unescaped, so the text needs
    /// escaping of its own before it goes into HTML.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Of(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    public static object? ToObject(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject o:
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in o)
                {
                    dict[k] = ToObject(v);
                }
                return dict;
            case JsonArray a:
                return a.Select(ToObject).ToList();
            case JsonValue v:
                // Numbers are judged by their JSON text: 42 parses as long, while 4.5, 1e3 or an
                // integer beyond the long range fails the parse and becomes a double. A double 5.0
                // is written as 5, so it comes back as long 5.
                return v.GetValueKind() switch
                {
                    JsonValueKind.String => v.GetValue<string>(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => long.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)
                        ? (object)l
                        : v.GetValue<double>(),
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>JSON of a plain value: texts, numbers, booleans, dictionaries and lists of those, or null.</summary>
    public static JsonNode? FromObject(object? value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        IDictionary<string, object?> dict => new JsonObject(dict.Select(kv => KeyValuePair.Create(kv.Key, FromObject(kv.Value)))),
        System.Collections.IEnumerable list => new JsonArray([.. list.Cast<object?>().Select(FromObject)]),
        _ => throw new ArgumentException("Only texts, numbers, booleans, dictionaries and lists can be stored.", nameof(value)),
    };
}
