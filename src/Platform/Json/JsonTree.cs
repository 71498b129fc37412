/*
 * Converts between JSON text and a tree of plain .NET values, recursing once per nested object or
 * array in both directions. TryParse encodes the text as UTF-8, lets ReadNode build the tree from
 * the reader's tokens, and turns an exception on the way into an error with path, line and column.
 * Write goes the other way through WriteNode, which picks the JSON form from each value's run-time
 * type and accepts more types than parsing produces. No state is kept between calls.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BattleKit.Json;

/// <summary>
/// Dictionary-based JSON: a text read into plain values, for texts whose shape is not a record (chat payloads,
/// service documents, string-keyed tables). Objects become <c>Dictionary&lt;string, object?&gt;</c> in member
/// order, arrays <c>List&lt;object?&gt;</c>, strings <c>string</c>, whole numbers <c>long</c>, other numbers
/// <c>double</c>, true/false <c>bool</c>, null null. Reading never throws.
/// </summary>
public static class JsonTree
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// True does not promise a non-null node: the text "null" parses successfully to null.
    /// </summary>
    public static bool TryParse(string? json, out object? node, [NotNullWhen(false)] out FieldJsonError? error)
    {
        node = null;
        if (string.IsNullOrEmpty(json))
        {
            error = new FieldJsonError("$", 0, 1, 1, "the text is empty");
            return false;
        }
        var bytes = Encoding.UTF8.GetBytes(json);
        // Declared outside the try because the catch needs BytesConsumed to place failures that
        // carry no position.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 128 });
        try
        {
            if (!reader.Read())
            {
                throw new FieldJsonReadException("the text holds no JSON value", 0);
            }
            node = ReadNode(ref reader);
            if (reader.Read())
            {
                throw new FieldJsonReadException("unexpected text after the value", reader.TokenStartIndex);
            }
            error = null;
            return true;
        }
        catch (Exception failure)
        {
            // The empty segment leaves the path at "$" for a failure that no nested level has
            // wrapped.
            var ours = failure as FieldJsonReadException ?? FieldJsonReadException.At(failure, reader.BytesConsumed, "");
            var at = (int)Math.Clamp(ours.BytePosition, 0, bytes.Length);
            var before = bytes.AsSpan(0, at);
            error = new FieldJsonError(ours.Path, at, before.Count((byte)'\n') + 1, at - (before.LastIndexOf((byte)'\n') + 1) + 1, ours.Message);
            // The node may already be set when the check for trailing text fails.
            node = null;
            return false;
        }
    }

    /// <summary>The object at the root of text, or null when the text is not a JSON object.</summary>
    public static Dictionary<string, object?>? ParseObject(string? json) =>
        TryParse(json, out var node, out _) ? node as Dictionary<string, object?> : null;

    /// <summary>Writes plain values (dictionaries, lists, arrays, texts, numbers, bools, null) as JSON without whitespace.</summary>
    public static string Write(object? node)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds output back until it is flushed; disposing it at the end of this block
        // does that, so the buffer must be read only afterwards.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteNode(writer, node, 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Starts on a value's first token and returns on its last, so the loops' next Read lands on
    /// the following member, element or closing token.
    /// </summary>
    private static object? ReadNode(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    try
                    {
                        // The indexer lets a repeated name overwrite the earlier value, where Add
                        // would throw: {"a":1,"a":2} gives 2.
                        map[name] = ReadNode(ref reader);
                    }
                    catch (Exception failure)
                    {
                        // The innermost level fixes the position; outer levels only add their
                        // segment to the path.
                        throw FieldJsonReadException.At(failure, reader.BytesConsumed, "." + name);
                    }
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    try
                    {
                        list.Add(ReadNode(ref reader));
                    }
                    catch (Exception failure)
                    {
                        // The failed element was not added, so Count is its index: after one good
                        // element the segment is [1].
                        throw FieldJsonReadException.At(failure, reader.BytesConsumed, $"[{list.Count}]");
                    }
                }
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // The cast to object keeps the long; without it the conditional would convert both
                // branches to double. 1.0, 1e3 and whole numbers beyond the long range come back
                // as double.
                return reader.TryGetInt64(out var whole) ? (object)whole : reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            // Only the null token gets here, as the reader has already rejected misplaced ones.
            default:
                return null;
        }
    }

    private static void WriteNode(Utf8JsonWriter writer, object? node, int depth)
    {
        // Ends the recursion for a collection that contains itself. The root is depth 0, so a tree
        // parsed at the reader's limit of 128 levels has its deepest values at depth 128 and is
        // written whole.
        if (depth > 128)
        {
            writer.WriteNullValue();
            return;
        }
        switch (node)
        {
            case null: writer.WriteNullValue(); break;
            // Must stay ahead of the IEnumerable case, or a text would be written as an array of
            // its characters.
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case int number: writer.WriteNumberValue(number); break;
            case long number: writer.WriteNumberValue(number); break;
            case float number when float.IsFinite(number): writer.WriteNumberValue(number); break;
            case double number when double.IsFinite(number): writer.WriteNumberValue(number); break;
            case decimal number: writer.WriteNumberValue(number); break;
            // Takes the NaN and infinities that the guards above let through; JSON has no form for
            // them and WriteNumberValue would throw.
            case float or double: writer.WriteNullValue(); break;
            case Enum value: writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Tested before IEnumerable, which dictionaries also implement.
            case System.Collections.IDictionary map:
                writer.WriteStartObject();
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteNode(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case System.Collections.IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    WriteNode(writer, item, depth + 1);
                }
                writer.WriteEndArray();
                break;
            // Covers the integer types without a case of their own, such as byte, uint and ulong.
            // Decimal holds the full ulong range exactly.
            case IConvertible convertible when convertible.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.UInt64:
                writer.WriteNumberValue(Convert.ToDecimal(convertible, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Whatever is left, such as a char or a DateTime, becomes text in the invariant
            // culture, so the output does not vary with the machine's settings.
            default:
                writer.WriteStringValue(Convert.ToString(node, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
