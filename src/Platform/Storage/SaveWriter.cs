using System.Text.Json.Nodes;

namespace BattleKit.Platform.Storage;

/// <summary>Collects the values of one record, in order.</summary>
public sealed class SaveWriter
{
    readonly SaveValueCodec _codec;

    internal SaveWriter(SaveValueCodec codec)
    {
        this._codec = codec;
    }

    internal JsonArray Values { get; } = [];

    /// <summary>
    /// Appends a value: bool, int, long, float, double, string, an enumeration (as its number), a
    /// record with a registered serializer, or an array or list of any of these.
    /// </summary>
    public void Write<T>(T value) => Values.Add(_codec.Encode(value, typeof(T)));
}
