using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// The one tag design-data texts may carry: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RRGGBBAA), nestable.
/// Anything else, a malformed tag or a stray closing tag included, stays literal text.
/// </summary>
public static class TextMarkup
{
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    /// <summary>
    /// Returns <paramref name="source"/> without its tags and writes, per character of the
    /// plain text, the colour it carries (null where the text's own colour applies).
    /// </summary>
    public static string Parse(string source, List<Color?> colors)
    {
        colors.Clear();
        if (source.IndexOf('<') < 0)
        {
            for (var i = 0; i < source.Length; i++)
                colors.Add(null);
            return source;
        }

        var plain = new System.Text.StringBuilder(source.Length);
        var stack = new Stack<Color>();
        var at = 0;
        while (at < source.Length)
        {
            var ch = source[at];
            if (ch == '<')
            {
                if (TryOpen(source, at, out var color, out var length))
                {
                    stack.Push(color);
                    at += length;
                    continue;
                }
                if (stack.Count > 0 && string.CompareOrdinal(source, at, CloseTag, 0, CloseTag.Length) == 0)
                {
                    stack.Pop();
                    at += CloseTag.Length;
                    continue;
                }
            }
            plain.Append(ch);
            colors.Add(stack.Count > 0 ? stack.Peek() : null);
            at++;
        }
        return plain.ToString();
    }

    /// <summary>The text without its colour tags (what a reader sees).</summary>
    public static string Strip(string source) => Parse(source, []);

    private static bool TryOpen(string s, int at, out Color color, out int length)
    {
        color = Color.White;
        length = 0;
        if (string.CompareOrdinal(s, at, OpenPrefix, 0, OpenPrefix.Length) != 0)
            return false;
        var end = s.IndexOf('>', at + OpenPrefix.Length);
        if (end < 0)
            return false;
        var value = s.AsSpan(at + OpenPrefix.Length, end - at - OpenPrefix.Length);
        if (value.Length > 1 && value[0] is '"' or '\'' && value[^1] == value[0])
            value = value[1..^1];
        if (value.Length == 0 || value[0] != '#' || !Color.TryParseHex(value, out color))
            return false;
        length = end - at + 1;
        return true;
    }
}
