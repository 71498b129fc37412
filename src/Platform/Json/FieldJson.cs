using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BattleKit.Json;

/// <summary>
/// Field-name JSON, the one JSON form of every record, model and message of the game: an object per record
/// whose members are its public instance fields by exact name, in declaration order (base-class fields first);
/// enumerations as integers, nested records as objects, arrays and lists as arrays; no whitespace. Absent texts
/// are written "", absent arrays [], an absent record as a fresh record's defaults. Dictionaries, dates and
/// untyped fields have no form and are left out, as are fields marked <see cref="NonSerializedAttribute"/>.
/// Reading never throws: members are matched by exact name in any order, unknown ones are skipped, missing
/// ones keep the constructor's values, and a text that does not fit reports the member path and position.
/// </summary>
public static class FieldJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        SkipValidation = true,
        // Game texts hold accents, scripts and rich-text tags; they stay readable. Quotes and controls are escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 128,
    };

    // Texts up to this many bytes are read from one pooled array; longer ones from the chunks of a buffer.
    private const int ContiguousReadBytes = 256 * 1024;

    [ThreadStatic] private static WriterCache? _writerCache;
    [ThreadStatic] private static ChunkedBuffer? _readBuffer;

    /// <summary>The field-name JSON of value, by its run-time type.</summary>
    public static string Serialize<T>(T value)
    {
        var cache = RentWriter();
        try
        {
            WriteValue(cache.Writer, value);
            cache.Writer.Flush();
            return cache.Buffer.GetString();
        }
        finally
        {
            ReturnWriter(cache);
        }
    }

    /// <summary>The field-name JSON of value as UTF-8 bytes.</summary>
    public static byte[] SerializeToUtf8Bytes<T>(T value)
    {
        var cache = RentWriter();
        try
        {
            WriteValue(cache.Writer, value);
            cache.Writer.Flush();
            return cache.Buffer.ToArray();
        }
        finally
        {
            ReturnWriter(cache);
        }
    }

    /// <summary>Writes value into an open writer, so callers can compose larger texts.</summary>
    public static void Serialize<T>(Utf8JsonWriter writer, T value) => WriteValue(writer, value);

    /// <summary>Reads text as a T. False, with the error, when the text is empty, not JSON or does not fit T.</summary>
    public static bool TryDeserialize<T>(string? json, [MaybeNullWhen(false)] out T value, out FieldJsonError? error)
    {
        if (!TryDeserialize(json, typeof(T), out var boxed, out error))
        {
            value = default;
            return false;
        }
        value = (T)boxed!;
        return true;
    }

    /// <summary>Reads UTF-8 text as a T.</summary>
    public static bool TryDeserialize<T>(ReadOnlySpan<byte> utf8, [MaybeNullWhen(false)] out T value, out FieldJsonError? error)
    {
        var converter = ConverterCache.For<T>();
        if (converter is null)
        {
            value = default;
            error = new FieldJsonError("$", 0, 1, 1, $"{typeof(T).Name} has no field-name JSON form");
            return false;
        }
        return TryRead(utf8, converter, out value, out error);
    }

    /// <summary>Reads text as a value of type.</summary>
    public static bool TryDeserialize(string? json, Type type, [NotNullWhen(true)] out object? value, out FieldJsonError? error)
    {
        value = null;
        if (string.IsNullOrEmpty(json))
        {
            error = new FieldJsonError("$", 0, 1, 1, "the text is empty");
            return false;
        }
        var converter = ConverterCache.For(type);
        if (converter is null)
        {
            error = new FieldJsonError("$", 0, 1, 1, $"{type.Name} has no field-name JSON form");
            return false;
        }
        var length = Encoding.UTF8.GetMaxByteCount(json.Length);
        if (length <= ContiguousReadBytes)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                var written = Encoding.UTF8.GetBytes(json, buffer);
                return TryRead(buffer.AsSpan(0, written), converter, out value, out error);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        // A long text (the design document) is transcoded into chunks and read across them: no large array, so
        // nothing lands on the large-object heap and the shared pool keeps no document-sized buffer.
        var chunks = _readBuffer ?? new ChunkedBuffer();
        _readBuffer = null;
        try
        {
            chunks.AppendUtf16(json);
            return TryRead(chunks.AsSequence(), converter, out value, out error);
        }
        finally
        {
            chunks.Clear();
            _readBuffer = chunks;
        }
    }

    /// <summary>Reads text as a T; null on any failure.</summary>
    public static T? Deserialize<T>(string? json)
        where T : class =>
        TryDeserialize<T>(json, out var value, out _) ? value : null;

    /// <summary>Whether values of type have a field-name JSON form (fields of other types are left out).</summary>
    public static bool IsSupported(Type type) => ConverterCache.For(type) is not null;

    /// <summary>The public fields a record of type writes, in member order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) =>
        [.. ConverterCache.RecordFields(type).Where(field => ConverterCache.For(field.FieldType) is not null)];

    private static void WriteValue<T>(Utf8JsonWriter writer, T value)
    {
        if (value is not null && !typeof(T).IsValueType && value.GetType() != typeof(T))
        {
            var runtime = ConverterCache.For(value.GetType())
                ?? throw new ArgumentException($"{value.GetType().Name} has no field-name JSON form", nameof(value));
            runtime.WriteObject(writer, value, 0);
            return;
        }
        var converter = ConverterCache.For<T>()
            ?? throw new ArgumentException($"{typeof(T).Name} has no field-name JSON form", nameof(value));
        converter.Write(writer, value!, 0);
    }

    private static bool TryRead<T>(ReadOnlySpan<byte> utf8, FieldConverter converter, [MaybeNullWhen(false)] out T value, out FieldJsonError? error)
    {
        // Files written by other tools may start with a byte-order mark; it is no part of the JSON.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(ReaderOptions));
        try
        {
            if (!reader.Read())
            {
                throw new FieldJsonReadException("the text holds no JSON value", 0);
            }
            if (reader.TokenType == JsonTokenType.Null)
            {
                throw new FieldJsonReadException("the text is null", reader.TokenStartIndex);
            }
            var read = converter.ReadObject(ref reader, 0);
            if (reader.Read())
            {
                throw new FieldJsonReadException("unexpected text after the value", reader.TokenStartIndex);
            }
            value = (T)read!;
            error = null;
            return true;
        }
        catch (FieldJsonReadException failure)
        {
            error = MakeError(utf8, failure.Path, failure.BytePosition, failure.Message);
        }
        catch (JsonException failure)
        {
            error = MakeError(utf8, "$", reader.BytesConsumed, FieldJsonReadException.At(failure, 0, "").Message);
        }
        catch (Exception failure)
        {
            error = MakeError(utf8, "$", reader.BytesConsumed, failure.Message);
        }
        value = default;
        return false;
    }

    private static bool TryRead<T>(ReadOnlySequence<byte> utf8, FieldConverter converter, [MaybeNullWhen(false)] out T value, out FieldJsonError? error)
    {
        if (utf8.IsSingleSegment)
        {
            return TryRead(utf8.FirstSpan, converter, out value, out error);
        }
        if (utf8.FirstSpan.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8.Slice(3);
        }
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(ReaderOptions));
        string path = "$", message;
        long at;
        try
        {
            value = ReadWhole<T>(ref reader, converter);
            error = null;
            return true;
        }
        catch (FieldJsonReadException failure)
        {
            (path, at, message) = (failure.Path, failure.BytePosition, failure.Message);
        }
        catch (JsonException failure)
        {
            (at, message) = (reader.BytesConsumed, FieldJsonReadException.At(failure, 0, "").Message);
        }
        catch (Exception failure)
        {
            (at, message) = (reader.BytesConsumed, failure.Message);
        }
        // Line and column are counted across the chunks up to the failing byte.
        at = Math.Clamp(at, 0, utf8.Length);
        long line = 1, lineStart = 0, offset = 0;
        foreach (var piece in utf8.Slice(0, at))
        {
            var span = piece.Span;
            line += span.Count((byte)'\n');
            var last = span.LastIndexOf((byte)'\n');
            if (last >= 0)
            {
                lineStart = offset + last + 1;
            }
            offset += span.Length;
        }
        error = new FieldJsonError(path, (int)at, (int)line, (int)(at - lineStart + 1), message);
        value = default;
        return false;
    }

    private static T ReadWhole<T>(ref Utf8JsonReader reader, FieldConverter converter)
    {
        if (!reader.Read())
        {
            throw new FieldJsonReadException("the text holds no JSON value", 0);
        }
        if (reader.TokenType == JsonTokenType.Null)
        {
            throw new FieldJsonReadException("the text is null", reader.TokenStartIndex);
        }
        var read = converter.ReadObject(ref reader, 0);
        if (reader.Read())
        {
            throw new FieldJsonReadException("unexpected text after the value", reader.TokenStartIndex);
        }
        return (T)read!;
    }

    private static FieldJsonError MakeError(ReadOnlySpan<byte> utf8, string path, long position, string message)
    {
        var at = (int)Math.Clamp(position, 0, utf8.Length);
        var before = utf8[..at];
        var line = before.Count((byte)'\n') + 1;
        var column = at - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return new FieldJsonError(path, at, line, column, message);
    }

    private static WriterCache RentWriter()
    {
        var cache = _writerCache;
        if (cache is null || cache.InUse)
        {
            cache = new WriterCache();
            _writerCache ??= cache;
        }
        cache.InUse = true;
        cache.Buffer.Clear();
        cache.Writer.Reset(cache.Buffer);
        return cache;
    }

    private static void ReturnWriter(WriterCache cache)
    {
        cache.InUse = false;
        cache.Buffer.Clear();
    }

    private sealed class WriterCache
    {
        public readonly ChunkedBuffer Buffer = new();
        public readonly Utf8JsonWriter Writer;
        public bool InUse;

        public WriterCache() => Writer = new Utf8JsonWriter(Buffer, WriterOptions);
    }
}
