namespace BattleKit.Json;

/// <summary>
/// Carries a read failure up through the nested converters, each of which prepends its member or index,
/// so the final error names the full path. Never leaves <see cref="FieldJson"/>.
/// </summary>
internal sealed class FieldJsonReadException : Exception
{
    private readonly List<string> _reversedPath = [];

    public FieldJsonReadException(string message, long bytePosition, Exception? inner = null)
        : base(message, inner)
    {
        BytePosition = bytePosition;
    }

    public long BytePosition { get; }

    public void Prepend(string segment) => _reversedPath.Add(segment);

    /// <summary>The failure as seen one level up: ours gains the segment, any other becomes ours.</summary>
    public static FieldJsonReadException At(Exception error, long bytePosition, string segment)
    {
        var ours = error as FieldJsonReadException ?? new FieldJsonReadException(Clean(error), bytePosition, error);
        ours.Prepend(segment);
        return ours;
    }

    // The reader's own messages end in its position; ours reports the position separately.
    private static string Clean(Exception error)
    {
        var text = error.Message;
        var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? text[..cut].TrimEnd() : text;
    }

    public string Path
    {
        get
        {
            var text = new System.Text.StringBuilder("$");
            for (var i = _reversedPath.Count - 1; i >= 0; i--)
            {
                text.Append(_reversedPath[i]);
            }
            return text.ToString();
        }
    }
}
