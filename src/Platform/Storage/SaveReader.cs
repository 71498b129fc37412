using System.Text.Json.Nodes;

namespace BattleKit.Platform.Storage;

/// <summary>Hands back the values of one record in the order they were written.</summary>
public sealed class SaveReader
{
    readonly SaveValueCodec codec;
    readonly JsonArray values;
    int next;

    internal SaveReader(SaveValueCodec codec, JsonArray values)
    {
        this.codec = codec;
        this.values = values;
    }

    internal bool AtEnd => next == values.Count;

    /// <summary>The next value as <typeparamref name="T"/>; a value of another kind ends the load with an error.</summary>
    public T Read<T>()
    {
        if (next >= values.Count)
            throw new SaveFormatException($"record has only {values.Count} values, reader wants more");
        return (T)codec.Decode(values[next++], typeof(T))!;
    }
}
