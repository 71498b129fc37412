using BattleKit.Platform;

namespace BattleKit;

/// <summary>The sensitive-word filter the name editors ask. Its list is a text resource, one entry per line.</summary>
public sealed class WordManager : Component
{
    public static WordManager? instance => Runtime.RequireCurrent.Services.TryGet<WordManager>().OrNull();

    public TextAsset? textAsset;

    [NotSceneField]
    public string[] words = [];

    protected override void Awake()
    {
        if (!Singleton<WordManager>.Claim(this))
        {
            return;
        }
        words = Split(textAsset?.Text ?? "");
    }

    /// <summary>Lines with a trailing carriage return trimmed and empty lines dropped, so a blank line never matches every name.</summary>
    public static string[] Split(string list) =>
        list.Split('\n').Select(line => line.TrimEnd('\r')).Where(line => line.Length > 0).ToArray();

    /// <summary>True when the name without blanks, lower-cased, contains an entry.</summary>
    public bool IsSensitive(string word)
    {
        var s = word.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        foreach (var entry in words)
        {
            if (s.Contains(entry.ToLowerInvariant(), StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
