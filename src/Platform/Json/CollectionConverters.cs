/*
 * Reads and writes JSON arrays as T[] or List<T>, handing each element to the converter received
 * at construction. Both readers start on the first token of the value and finish on its last, and
 * they count on the element converter to do the same, because the loop itself steps to the next
 * element. A failing element is rethrown through FieldJsonReadException.At with its index, so
 * nested collections contribute one index per level.
 */
using System.Buffers;
using System.Text.Json;

namespace BattleKit.Json;

/// <summary>An absent array is written [] and a JSON null reads as an empty array.</summary>
internal sealed class ArrayConverter<T>(FieldConverter<T> element) : FieldConverter<T[]>
{
    public override void Write(Utf8JsonWriter writer, T[] value, int depth)
    {
        writer.WriteStartArray();
        if (value is not null)
        {
            foreach (var item in value)
            {
                element.Write(writer, item, depth + 1);
            }
        }
        writer.WriteEndArray();
    }

    public override T[] Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return [];
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw WrongToken(ref reader, "an array");
        }
        // The count is unknown until EndArray, so elements gather in a pooled buffer first. The
        // pool may hand out more than 16 slots, which is why growth tests buffer.Length.
        var buffer = ArrayPool<T>.Shared.Rent(16);
        var count = 0;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (count == buffer.Length)
                {
                    // With 16 slots full, the 17th element rents at least 32. The old buffer goes
                    // back only after the copy, and buffer must then name the new one, since the
                    // finally block returns whatever it holds.
                    var bigger = ArrayPool<T>.Shared.Rent(count * 2);
                    Array.Copy(buffer, bigger, count);
                    ArrayPool<T>.Shared.Return(buffer, clearArray: true);
                    buffer = bigger;
                }
                try
                {
                    buffer[count] = element.Read(ref reader, depth + 1);
                }
                catch (Exception error)
                {
                    // count has not moved yet when an element fails, so a bad third element is
                    // reported as [2].
                    throw FieldJsonReadException.At(error, reader.BytesConsumed, $"[{count}]");
                }
                count++;
            }
            if (count == 0)
            {
                return [];
            }
            var result = new T[count];
            Array.Copy(buffer, result, count);
            return result;
        }
        finally
        {
            // Runs after success and failure alike. Clearing is limited to element types that hold
            // references, which the pool would otherwise keep alive.
            ArrayPool<T>.Shared.Return(buffer, clearArray: System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }
}

/// <summary>Lists follow the array rules: null is written [] and read back as an empty list.</summary>
internal sealed class ListConverter<T>(FieldConverter<T> element) : FieldConverter<List<T>>
{
    public override void Write(Utf8JsonWriter writer, List<T> value, int depth)
    {
        writer.WriteStartArray();
        if (value is not null)
        {
            foreach (var item in value)
            {
                element.Write(writer, item, depth + 1);
            }
        }
        writer.WriteEndArray();
    }

    public override List<T> Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return [];
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw WrongToken(ref reader, "an array");
        }
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            try
            {
                list.Add(element.Read(ref reader, depth + 1));
            }
            catch (Exception error)
            {
                // Add has not run when Read throws, so Count is still the index of the failing
                // element.
                throw FieldJsonReadException.At(error, reader.BytesConsumed, $"[{list.Count}]");
            }
        }
        return list;
    }
}
