using BattleKit.Json;

namespace BattleKit;

/// <summary>Reads a top-level JSON array of records (the text form of a design table).</summary>
public static class JsonHelper
{
    /// <summary>The object through which a top-level array is read.</summary>
    public class Wrapper<T>
    {
        public T[] array = [];
    }

    /// <summary>The rows of json; a text that is not an array of T raises <see cref="FieldJsonException"/>.</summary>
    public static T[] getJsonArray<T>(string json) =>
        TryGetJsonArray<T>(json, out var rows, out var error) ? rows : throw new FieldJsonException(error!);

    /// <summary>The rows of json, or false with the error (path "$[row].member").</summary>
    public static bool TryGetJsonArray<T>(string json, out T[] rows, out FieldJsonError? error)
    {
        if (FieldJson.TryDeserialize<T[]>(json, out var read, out error))
        {
            rows = read;
            return true;
        }
        rows = [];
        return false;
    }
}
