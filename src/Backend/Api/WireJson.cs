using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BattleKit.Backend.Api;

/// <summary>
/// Field-name JSON of the wire: public fields by their exact names in declaration order, enumerations as numbers,
/// no whitespace. Readers are lenient about numbers sent as text and the other way round, as clients differ.
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="text"/> as T, or null when it is empty or not T's JSON.</summary>
    public static T? TryParse<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static T? TryRead<T>(JsonElement element) where T : class
    {
        try
        {
            return element.Deserialize<T>(Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The member as text: strings as they are, numbers and booleans in their JSON form, else "".</summary>
    public static string Text(this JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
        {
            return "";
        }
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        };
    }

    public static int Int(this JsonElement obj, string name, int fallback = 0)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
        {
            return i;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d is >= int.MinValue and <= int.MaxValue)
        {
            return (int)d;
        }
        return v.ValueKind == JsonValueKind.String &&
               int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)
            ? i
            : fallback;
    }

    /// <summary>
    /// An integer member: absent gives <paramref name="fallback"/>; a number or numeric text gives its value; any
    /// other kind (an object, a list, a text that is no number) is false, so the request can be refused.
    /// </summary>
    public static bool TryStrictInt(this JsonElement obj, string name, int fallback, out int value)
    {
        value = fallback;
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    public static bool Bool(this JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
        {
            return false;
        }
        return v.ValueKind == JsonValueKind.True ||
               (v.ValueKind == JsonValueKind.String && (v.GetString() is "true" or "True" or "1")) ||
               (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i != 0);
    }

    /// <summary>The member when it is an object or array, else an undefined element.</summary>
    public static JsonElement Member(this JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) ? v : default;

    /// <summary>The elements of an array member; nothing when absent or not an array.</summary>
    public static IEnumerable<JsonElement> Items(this JsonElement obj, string name)
    {
        var v = obj.Member(name);
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];
    }

    /// <summary>The strings of an array member (numbers in their JSON form); nothing when absent.</summary>
    public static List<string> Strings(this JsonElement obj, string name) =>
        [.. obj.Items(name).Select(e => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        })];

    /// <summary>Parses an integer text in the invariant culture.</summary>
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryLong(string text, out long value) =>
        long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
