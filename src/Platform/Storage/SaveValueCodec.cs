/*
 * Converts values to JSON nodes and back by walking the declared type, with scalars, enums, lists
 * and registered records each taking their own path. Encode and Decode call themselves for list
 * elements, and records pass through a SaveWriter or SaveReader that holds this codec, so nested
 * data follows the same rules. The serializer table is the only state, and a record type must be
 * registered before it is named, encoded or decoded. Unsupported types and mismatched nodes throw
 * SaveFormatException, while TypeName answers null for an unsupported type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BattleKit.Platform.Storage;

/// <summary>
/// Turns stored values into JSON nodes and back, strictly: a value is read only as the kind it was
/// written as. Numbers are JSON numbers, so the culture never leaks into a file.
/// </summary>
sealed class SaveValueCodec
{
    /// <summary>
    /// Keyed by exact type: a class derived from a registered one needs its own entry.
    /// </summary>
    readonly ConcurrentDictionary<Type, SaveType> _serializers = new();

    /// <summary>
    /// Registering a second serializer for the same type replaces the first.
    /// </summary>
    public void Register(SaveType serializer) => _serializers[serializer.Type] = serializer;

    /// <summary>The kind name written beside a top-level value, or null when the type cannot be stored.</summary>
    public string? TypeName(Type type)
    {
        if (type == typeof(bool))
            return "bool";
        if (type == typeof(int) || type.IsEnum)
            return "int";
        if (type == typeof(long))
            return "long";
        if (type == typeof(float))
            return "float";
        if (type == typeof(double))
            return "double";
        if (type == typeof(string))
            return "string";
        // Builds the name from the inside out, so List<int[]> gives "int[][]". An array and a List
        // of the same element share one name, and an element that cannot be stored makes the whole
        // type null.
        if (ElementType(type) is { } element)
            return TypeName(element) is { } name ? name + "[]" : null;
        return _serializers.TryGetValue(type, out var serializer) ? serializer.TypeName : null;
    }

    /// <summary>
    /// Scalars are matched on the runtime value, lists and records on the declared type, so an int
    /// passed as object is stored but a record passed as object is refused.
    /// </summary>
    public JsonNode? Encode(object? value, Type type)
    {
        switch (value)
        {
            // Nullable<T> is itself a value type, so an empty int? throws here too.
            case null:
                if (type.IsValueType)
                    throw new SaveFormatException($"null given for {type.Name}");
                return null;
            case bool b:
                return JsonValue.Create(b);
            case int i:
                return JsonValue.Create(i);
            case long l:
                return JsonValue.Create(l);
            // A boxed enum does not match the int case above. Convert.ToInt32 throws
            // OverflowException when a wider enum's value does not fit an int.
            case Enum e:
                return JsonValue.Create(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture));
            // JSON has no literal for NaN or the infinities, so these go out as text that Real
            // turns back.
            case float f:
                return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(NonFinite(f));
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(NonFinite(d));
            case string s:
                return JsonValue.Create(s);
        }

        if (ElementType(type) is { } element)
        {
            var array = new JsonArray();
            foreach (var item in (IEnumerable)value)
                array.Add(Encode(item, element));
            return array;
        }

        if (_serializers.TryGetValue(type, out var serializer))
        {
            // Each record gets a fresh writer, so a nested record becomes an array inside its
            // parent's array.
            var writer = new SaveWriter(this);
            serializer.WriteObject(value, writer);
            return writer.Values;
        }

        throw new SaveFormatException($"no way to store a {type.Name}");
    }

    public object? Decode(JsonNode? node, Type type)
    {
        if (node is null)
        {
            if (type.IsValueType)
                throw new SaveFormatException($"stored null where a {type.Name} was expected");
            return null;
        }

        // Scalar returns true or throws, so a false result here can only be the stored value.
        if (type == typeof(bool))
            return Scalar(node, JsonValueKind.True, JsonValueKind.False) && node.GetValue<bool>();
        if (type == typeof(int))
            return Number<int>(node);
        if (type.IsEnum)
            return Enum.ToObject(type, Number<int>(node));
        if (type == typeof(long))
            return Number<long>(node);
        if (type == typeof(float))
            return (float)Real(node);
        if (type == typeof(double))
            return Real(node);
        if (type == typeof(string))
        {
            Scalar(node, JsonValueKind.String);
            return node.GetValue<string>();
        }

        if (ElementType(type) is { } element)
        {
            if (node is not JsonArray array)
                throw new SaveFormatException($"stored {node.GetValueKind()} where a list was expected");
            // Elements are gathered in a List first; an array target is then allocated at the
            // final count and filled by copying.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in array)
                list.Add(Decode(item, element));
            if (!type.IsArray)
                return list;
            var result = Array.CreateInstance(element, list.Count);
            list.CopyTo(result, 0);
            return result;
        }

        if (_serializers.TryGetValue(type, out var serializer))
        {
            if (node is not JsonArray values)
                throw new SaveFormatException($"stored {node.GetValueKind()} where a {serializer.TypeName} record was expected");
            var reader = new SaveReader(this, values);
            var record = serializer.ReadObject(reader);
            // Leftover values mean the stored layout differs from the reader's, so the record is
            // rejected, not returned partly read.
            if (!reader.AtEnd)
                throw new SaveFormatException($"{serializer.TypeName} record has more values than its reader takes");
            return record;
        }

        throw new SaveFormatException($"no way to read a {type.Name}");
    }

    static Type? ElementType(Type type)
    {
        // Only one-dimensional arrays count as lists; an int[,] yields null and ends up as
        // unsupported.
        if (type.IsArray && type.GetArrayRank() == 1)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    static bool Scalar(JsonNode node, params JsonValueKind[] kinds)
    {
        var kind = node.GetValueKind();
        if (Array.IndexOf(kinds, kind) < 0)
            throw new SaveFormatException($"stored {kind} where {string.Join(" or ", kinds)} was expected");
        return true;
    }

    /// <summary>
    /// Rejects a number that does not fit T exactly: parsed from a file, 1.5 fails for both int and
    /// long, and 3000000000 fails for int but passes for long.
    /// </summary>
    static T Number<T>(JsonNode node)
    {
        Scalar(node, JsonValueKind.Number);
        return node.AsValue().TryGetValue<T>(out var value)
            ? value
            : throw new SaveFormatException($"stored number {node.ToJsonString()} is not a whole {typeof(T).Name}");
    }

    /// <summary>
    /// Text is accepted only in the three spellings NonFinite produces, so the two methods must
    /// change together.
    /// </summary>
    static double Real(JsonNode node)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            return node.GetValue<string>() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var other => throw new SaveFormatException($"stored text \"{other}\" where a number was expected"),
            };
        }

        Scalar(node, JsonValueKind.Number);
        return node.AsValue().TryGetValue<double>(out var d) ? d : throw new SaveFormatException($"stored number {node.ToJsonString()} is out of range");
    }

    /// <summary>
    /// NaN is tested first because it fails every comparison and would otherwise come out as
    /// "-Infinity".
    /// </summary>
    static string NonFinite(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
}
