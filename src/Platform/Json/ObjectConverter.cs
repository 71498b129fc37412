using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BattleKit.Json;

internal abstract class FieldBinding<TOwner>(FieldInfo field)
{
    public string Name { get; } = field.Name;
    public byte[] NameUtf8 { get; } = System.Text.Encoding.UTF8.GetBytes(field.Name);
    public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(field.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);

    public abstract void Write(Utf8JsonWriter writer, TOwner owner, int depth);

    public abstract void Read(ref Utf8JsonReader reader, TOwner owner, int depth);
}

internal sealed class FieldBinding<TOwner, TField>(FieldInfo field, FieldConverter<TField> converter) : FieldBinding<TOwner>(field)
{
    private readonly Func<TOwner, TField> _get = Accessors.Getter<TOwner, TField>(field);
    private readonly Action<TOwner, TField> _set = Accessors.Setter<TOwner, TField>(field);

    public override void Write(Utf8JsonWriter writer, TOwner owner, int depth)
    {
        writer.WritePropertyName(EncodedName);
        converter.Write(writer, _get(owner), depth);
    }

    public override void Read(ref Utf8JsonReader reader, TOwner owner, int depth) =>
        _set(owner, converter.Read(ref reader, depth));
}

/// <summary>
/// A record as one JSON object: its public instance fields by exact name, in declaration order with base-class
/// fields first. Reading matches names in any order, skips unknown members and leaves missing ones at the
/// constructor's values. A null record is written as a fresh record's defaults.
/// </summary>
internal sealed class ObjectConverter<T> : FieldConverter<T>
    where T : class
{
    // Deeper than any record graph the game has; stops a self-referencing type's null default from recursing forever.
    private const int MaxWriteDepth = 64;

    private readonly Func<T> _create = Accessors.Constructor<T>();
    private FieldBinding<T>[] _fields = [];

    public IReadOnlyList<FieldBinding<T>> Fields => _fields;

    internal void Bind(FieldBinding<T>[] bindings) => _fields = bindings;

    public T Create() => _create();

    public override void Write(Utf8JsonWriter writer, T value, int depth)
    {
        writer.WriteStartObject();
        if (depth < MaxWriteDepth)
        {
            value ??= _create();
            foreach (var field in _fields)
            {
                field.Write(writer, value, depth + 1);
            }
        }
        writer.WriteEndObject();
    }

    public override T Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return _create();
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw WrongToken(ref reader, $"an object ({typeof(T).Name})");
        }
        var value = _create();
        var next = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var field = Match(ref reader, ref next);
            reader.Read();
            if (field is null)
            {
                reader.Skip();
                continue;
            }
            try
            {
                field.Read(ref reader, value, depth + 1);
            }
            catch (Exception error)
            {
                throw FieldJsonReadException.At(error, reader.BytesConsumed, "." + field.Name);
            }
        }
        return value;
    }

    // Members usually arrive in declaration order, so the field after the last match is tried first.
    private FieldBinding<T>? Match(ref Utf8JsonReader reader, ref int next)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence)
        {
            var name = reader.GetString();
            for (var i = 0; i < _fields.Length; i++)
            {
                if (_fields[i].Name == name)
                {
                    next = i + 1;
                    return _fields[i];
                }
            }
            return null;
        }
        var span = reader.ValueSpan;
        if (next < _fields.Length && span.SequenceEqual(_fields[next].NameUtf8))
        {
            return _fields[next++];
        }
        for (var i = 0; i < _fields.Length; i++)
        {
            if (span.SequenceEqual(_fields[i].NameUtf8))
            {
                next = i + 1;
                return _fields[i];
            }
        }
        return null;
    }
}
