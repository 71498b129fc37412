using System.Text.Json.Nodes;

namespace BattleKit.Platform.Storage;

/// <summary>Hands back the values of one record in the order they were written.</summary>
public sealed class SaveReader
{
    readonly SaveValueCodec _codec;
    readonly JsonArray _values;
    int _next;

    internal SaveReader(SaveValueCodec codec, JsonArray values)
    {
        this._codec = codec;
        this._values = values;
    }

    internal bool AtEnd => _next == _values.Count;

    /// <summary>The next value as <typeparamref name="T"/>; a value of another kind ends the load with an error.</summary>
    public T Read<T>()
    {
        if (_next >= _values.Count)
            throw new SaveFormatException($"record has only {_values.Count} values, reader wants more");
        return (T)_codec.Decode(_values[_next++], typeof(T))!;
    }
}
