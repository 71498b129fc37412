/*
 * Converts single numbers, booleans, strings and characters between .NET values and JSON through a
 * common Write and Read pair. Write puts one JSON value into the writer. Read judges the token the
 * reader already stands on, so the caller must have advanced to the value first. A token of an
 * unsuitable kind is thrown through WrongToken, while a token of the right kind whose content does
 * not fit goes through Fail. NullableConverter wraps another converter and adds only the null
 * case; the converters keep no state between calls.
 */
using System.Text.Json;

namespace BattleKit.Json;

internal sealed class Int32Converter : FieldConverter<int>
{
    public override void Write(Utf8JsonWriter writer, int value, int depth) => writer.WriteNumberValue(value);

    public override int Read(ref Utf8JsonReader reader, int depth)
    {
        // The kind is tested first because TryGetInt32 throws its own InvalidOperationException on
        // a token that is not a number, which would bypass WrongToken.
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "a 32-bit integer");
        }
        // TryGetInt32 returns false rather than rounding or wrapping: 3000000000 is past the int
        // range and 1.5 has a fraction, so both end in Fail.
        return reader.TryGetInt32(out var value) ? value : throw Fail(ref reader, "expected a 32-bit integer");
    }
}

/// <summary>
/// Follows the same two steps as the 32-bit form, with the range of long: 3000000000 is accepted
/// here, 9223372036854775808 is one too many and fails.
/// </summary>
internal sealed class Int64Converter : FieldConverter<long>
{
    public override void Write(Utf8JsonWriter writer, long value, int depth) => writer.WriteNumberValue(value);

    public override long Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "a 64-bit integer");
        }
        return reader.TryGetInt64(out var value) ? value : throw Fail(ref reader, "expected a 64-bit integer");
    }
}

/// <summary>
/// The range check happens while parsing, with no narrowing cast: 40000 fails instead of wrapping
/// to -25536.
/// </summary>
internal sealed class Int16Converter : FieldConverter<short>
{
    public override void Write(Utf8JsonWriter writer, short value, int depth) => writer.WriteNumberValue(value);

    public override short Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "a 16-bit integer");
        }
        return reader.TryGetInt16(out var value) ? value : throw Fail(ref reader, "expected a 16-bit integer");
    }
}

/// <summary>
/// Accepts 0 to 255 as a JSON number; 256 and -1 are number tokens, so they pass the kind test and
/// end in Fail.
/// </summary>
internal sealed class ByteConverter : FieldConverter<byte>
{
    public override void Write(Utf8JsonWriter writer, byte value, int depth) => writer.WriteNumberValue(value);

    public override byte Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "a byte");
        }
        return reader.TryGetByte(out var value) ? value : throw Fail(ref reader, "expected a byte");
    }
}

/// <summary>
/// Accepts 0 to 4294967295; a negative number fails in the parse instead of wrapping to a large
/// value.
/// </summary>
internal sealed class UInt32Converter : FieldConverter<uint>
{
    public override void Write(Utf8JsonWriter writer, uint value, int depth) => writer.WriteNumberValue(value);

    public override uint Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "an unsigned integer");
        }
        return reader.TryGetUInt32(out var value) ? value : throw Fail(ref reader, "expected an unsigned integer");
    }
}

/// <summary>
/// Needed apart from the signed 64-bit form because values above 9223372036854775807 do not fit a
/// long; the upper end here is 18446744073709551615.
/// </summary>
internal sealed class UInt64Converter : FieldConverter<ulong>
{
    public override void Write(Utf8JsonWriter writer, ulong value, int depth) => writer.WriteNumberValue(value);

    public override ulong Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "an unsigned integer");
        }
        return reader.TryGetUInt64(out var value) ? value : throw Fail(ref reader, "expected an unsigned integer");
    }
}

/// <summary>Non-finite values have no JSON number form; they travel as the texts "NaN", "Infinity", "-Infinity".</summary>
internal sealed class SingleConverter : FieldConverter<float>
{
    public override void Write(Utf8JsonWriter writer, float value, int depth)
    {
        // Utf8JsonWriter throws when given NaN or an infinity as a number, so those must branch
        // off before the call.
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            // NaN has to be tested first: NaN > 0 is false, so without that test it would be
            // written as "-Infinity".
            writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    public override float Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // The parse can succeed with infinity for a number too large for a float, such as
            // 1e39. The finite test turns that into an error, so an infinity comes only from its
            // text form.
            return reader.TryGetSingle(out var value) && float.IsFinite(value)
                ? value
                : throw Fail(ref reader, "expected a 32-bit float");
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            // ValueTextEquals compares without allocating a string and is case-sensitive, so "nan"
            // does not match. These texts must stay equal to those Write emits.
            if (reader.ValueTextEquals("NaN"u8)) return float.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return float.NegativeInfinity;
        }
        // Reached by other token kinds and also by strings outside the three texts: a quoted "1.5"
        // is refused, not parsed.
        throw WrongToken(ref reader, "a number");
    }
}

/// <summary>
/// Mirrors the float converter, text forms included, but keeps 64-bit precision and range: 1e39 is
/// an ordinary value here.
/// </summary>
internal sealed class DoubleConverter : FieldConverter<double>
{
    public override void Write(Utf8JsonWriter writer, double value, int depth)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    public override double Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // As with float, an oversized number such as 1e400 may parse to infinity and is
            // refused by the finite test.
            return reader.TryGetDouble(out var value) && double.IsFinite(value)
                ? value
                : throw Fail(ref reader, "expected a 64-bit float");
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8)) return double.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return double.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return double.NegativeInfinity;
        }
        throw WrongToken(ref reader, "a number");
    }
}

/// <summary>
/// Needs no text forms, since decimal has no NaN or infinity; a number beyond its range, such as
/// 1e29, fails.
/// </summary>
internal sealed class DecimalConverter : FieldConverter<decimal>
{
    public override void Write(Utf8JsonWriter writer, decimal value, int depth) => writer.WriteNumberValue(value);

    public override decimal Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, "a number");
        }
        return reader.TryGetDecimal(out var value) ? value : throw Fail(ref reader, "expected a decimal number");
    }
}

/// <summary>
/// JSON has separate tokens for true and false, so the token kind alone gives the result; 0, 1 and
/// "true" are refused.
/// </summary>
internal sealed class BooleanConverter : FieldConverter<bool>
{
    public override void Write(Utf8JsonWriter writer, bool value, int depth) => writer.WriteBooleanValue(value);

    public override bool Read(ref Utf8JsonReader reader, int depth) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw WrongToken(ref reader, "true or false"),
    };
}

/// <summary>
/// An absent text is written "" and a JSON null reads as "", so records never hold null texts. A long text (a
/// design document inside a row) is written and read through buffers of its own size or smaller: the JSON
/// library would take buffers of up to six times its size from the shared pool, which keeps them.
/// </summary>
internal sealed class StringConverter : FieldConverter<string>
{
    /// <summary>
    /// Counted in raw UTF-8 bytes as they stand in the JSON, escapes included, whereas
    /// WrittenSegment counts UTF-16 characters.
    /// </summary>
    private const int Segment = 8192;

    // The writer asks for room for six bytes a character; pieces this long leave little of a 64 KiB chunk unused.
    private const int WrittenSegment = 2048;

    public override void Write(Utf8JsonWriter writer, string value, int depth)
    {
        value ??= "";
        // This path also takes the empty string, for which the loop below would run zero times and
        // write no value at all.
        if (value.Length <= WrittenSegment)
        {
            writer.WriteStringValue(value);
            return;
        }
        for (var start = 0; start < value.Length; start += WrittenSegment)
        {
            var length = Math.Min(WrittenSegment, value.Length - start);
            // Exactly one piece must be final, as it closes the JSON string. For 5000 characters
            // the pieces are 2048, 2048 and 904, and only the last reaches value.Length; at 4096
            // the second full piece is the final one.
            writer.WriteStringValueSegment(value.AsSpan(start, length), isFinalSegment: start + length == value.Length);
        }
    }

    /// <summary>
    /// HasValueSequence is tested before the length because ValueSpan is empty when the token is
    /// spread over several chunks. A long text in one chunk without escapes still goes through
    /// GetString, as there is nothing to unescape.
    /// </summary>
    public override string Read(ref Utf8JsonReader reader, int depth) => reader.TokenType switch
    {
        // A long escaped text (a table inside the document) or one spread over chunks: no large array.
        JsonTokenType.String when reader.HasValueSequence || (reader.ValueIsEscaped && reader.ValueSpan.Length > Segment) => JsonStringReader.Read(ref reader),
        JsonTokenType.String => reader.GetString() ?? "",
        JsonTokenType.Null => "",
        _ => throw WrongToken(ref reader, "a string"),
    };
}

internal sealed class CharConverter : FieldConverter<char>
{
    public override void Write(Utf8JsonWriter writer, char value, int depth)
    {
        // The one-element span lets the character be written without allocating a string.
        Span<char> one = [value];
        writer.WriteStringValue(one);
    }

    public override char Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw WrongToken(ref reader, "a one-character string");
        }
        var text = reader.GetString();
        return text is { Length: 1 } ? text[0] : throw Fail(ref reader, "expected a one-character string");
    }
}

/// <summary>
/// Leaves the form of a present value and its errors to the inner converter, passing depth on
/// unchanged.
/// </summary>
internal sealed class NullableConverter<T>(FieldConverter<T> inner) : FieldConverter<T?>
    where T : struct
{
    public override void Write(Utf8JsonWriter writer, T? value, int depth)
    {
        if (value.HasValue)
        {
            inner.Write(writer, value.GetValueOrDefault(), depth);
        }
        else
        {
            writer.WriteNullValue();
        }
    }

    /// <summary>
    /// Null must be caught before the inner call, since number converters such as Int32Converter
    /// refuse a null token.
    /// </summary>
    public override T? Read(ref Utf8JsonReader reader, int depth) =>
        reader.TokenType == JsonTokenType.Null ? null : inner.Read(ref reader, depth);
}
