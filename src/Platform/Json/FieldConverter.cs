/*
 * Turns values of one type into JSON tokens and back, with an untyped entrance for callers that
 * know the type only at run time. The untyped WriteObject and ReadObject are sealed and forward to
 * the typed Write and Read that a subclass supplies. Read failures are built here and returned, so
 * the subclass does the throwing.
 */
using System.Text.Json;

namespace BattleKit.Json;

internal abstract class FieldConverter
{
    public abstract Type Type { get; }

    public abstract void WriteObject(Utf8JsonWriter writer, object? value, int depth);

    public abstract object? ReadObject(ref Utf8JsonReader reader, int depth);
}

/// <summary>
/// Reads and writes one value type. <see cref="Read"/> starts on the value's first token and ends on its last.
/// </summary>
internal abstract class FieldConverter<T> : FieldConverter
{
    public override Type Type => typeof(T);

    /// <summary>
    /// A null passes through to Write for a reference type, but the cast throws for a non-nullable
    /// value type.
    /// </summary>
    public sealed override void WriteObject(Utf8JsonWriter writer, object? value, int depth) => Write(writer, (T)value!, depth);

    public sealed override object? ReadObject(ref Utf8JsonReader reader, int depth) => Read(ref reader, depth);

    public abstract void Write(Utf8JsonWriter writer, T value, int depth);

    public abstract T Read(ref Utf8JsonReader reader, int depth);

    /// <summary>
    /// Reports the byte where the current token starts, not where reading stopped.
    /// </summary>
    protected static FieldJsonReadException Fail(ref Utf8JsonReader reader, string message) =>
        new(message, reader.TokenStartIndex);

    protected static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a bool",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    protected static FieldJsonReadException WrongToken(ref Utf8JsonReader reader, string expected) =>
        Fail(ref reader, $"expected {expected} but found {Describe(reader.TokenType)}");
}
