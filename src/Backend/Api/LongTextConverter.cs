using System.Text.Json;
using System.Text.Json.Serialization;

namespace BattleKit.Backend.Api;

/// <summary>
/// A text that may be long (the design document in an application-data row) written in pieces. Written whole,
/// the JSON library escapes it into a buffer of up to six times its length from the shared pool, and the pool
/// keeps that buffer (tens of MB for the document) for the rest of the run. Reading is the default one.
/// </summary>
public sealed class LongTextConverter : JsonConverter<string>
{
    private const int Segment = 8192;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString();

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
    {
        if (value.Length <= Segment)
        {
            writer.WriteStringValue(value);
            return;
        }
        for (var start = 0; start < value.Length; start += Segment)
        {
            var length = Math.Min(Segment, value.Length - start);
            writer.WriteStringValueSegment(value.AsSpan(start, length), isFinalSegment: start + length == value.Length);
        }
    }
}
