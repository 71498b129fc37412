using System.Text.RegularExpressions;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit.Tests.Session;

/// <summary>
/// What the screens of a session show in words, looked at screen by screen: every visible text that does not fit
/// its box, and every text that is not in the chosen language. A text counts as another language's when it is a
/// first-language interface text whose chosen-language text differs, or when most of its words are first-language
/// interface words the chosen language never uses. Card, unit, castle, chest and item names in the first language
/// are shown so by rule outside the China edition and do not count, nor do the stand-ins of screens not built yet.
/// </summary>
public sealed partial class ShownTexts(int language)
{
    HashSet<string>? _firstOnly;
    HashSet<string>? _firstWords;
    HashSet<string>? _chosenWords;
    HashSet<string>? _namesByRule;
    HashSet<string>? _nameWords;

    public SortedSet<string> Overflowing { get; } = new(StringComparer.Ordinal);

    public SortedSet<string> Foreign { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Screens { get; } = [];

    public void Look(string screen, Runtime runtime)
    {
        Screens.Add(screen);
        var loaded = DataHolder.Dialogs() is not null;
        if (loaded)
            Load();
        foreach (var label in runtime.FindObjectsOfType<Label>())
        {
            if (!label.Enabled || !label.GameObject.ActiveInHierarchy || label.Color.A <= 0)
                continue;
            var text = label.VisibleText.Trim();
            if (text.Length == 0)
                continue;
            if (!label.Fits)
            {
                var size = label.RectTransform.Size;
                Overflowing.Add($"{screen}: {PathOf(label.GameObject)} \"{text}\" at {label.Layout.FontSize} is "
                    + $"{label.Layout.Width:0.#}x{label.Layout.Height:0.#} in {size.X:0.#}x{size.Y:0.#}");
            }
            // A stand-in names a screen not built yet, in the first language only.
            if (loaded && label.GetComponentInParent<PendingPanel>() is null && IsForeign(text))
                Foreign.Add($"{screen}: {PathOf(label.GameObject)} \"{text}\"");
        }
    }

    bool IsForeign(string text)
    {
        // A player without a name of their own is shown as "Player" and their user id in every language.
        if (_namesByRule!.Contains(text) || DefaultPlayerName().IsMatch(text))
            return false;
        if (_firstOnly!.Contains(text))
            return true;
        var words = Words(text).Where(w => w.Length > 1 && !_nameWords!.Contains(w)).ToList();
        var strange = words.Count(w => _firstWords!.Contains(w) && !_chosenWords!.Contains(w));
        return words.Count > 0 && strange * 2 >= words.Count && strange > 0;
    }

    void Load()
    {
        if (_firstOnly is not null)
            return;
        _firstOnly = [];
        _firstWords = [];
        _chosenWords = [];
        _namesByRule = [];
        _nameWords = [];
        var dialogs = DataHolder.Dialogs()!.dialogs;
        var chosenTexts = dialogs.Select(d => d.languageItem[language].Name).ToHashSet();
        foreach (var dialog in dialogs)
        {
            var first = dialog.languageItem[0].Name;
            var chosen = dialog.languageItem[language].Name;
            foreach (var word in Words(first))
                _firstWords.Add(word);
            foreach (var word in Words(chosen))
                _chosenWords.Add(word);
            if (!string.IsNullOrEmpty(chosen) && chosen != first && !chosenTexts.Contains(first))
                _firstOnly.Add(first.Trim());
        }
        IEnumerable<LanguageItem[]> named =
        [
            .. DataHolder.Cards()!.cards.Select(c => c.languageItem),
            .. DataHolder.Units()!.units.Select(u => u.languageItem),
            .. DataHolder.Arenas()!.arenas.Select(a => a.languageItem),
            .. DataHolder.Chests()!.chests.Select(c => c.languageItem),
            .. DataHolder.Items()!.items.Select(i => i.languageItem),
        ];
        // Words of the chosen language's own design texts (achievements) are that language's too.
        foreach (var achievement in DataHolder.Achivements()?.achivements ?? [])
        {
            if (achievement.languageItem is { } items && language < items.Length)
            {
                foreach (var word in Words(items[language].Name + " " + items[language].Description))
                    _chosenWords.Add(word);
            }
        }
        foreach (var items in named)
        {
            if (items is not { Length: > 0 })
                continue;
            _namesByRule.Add(items[0].Name.Trim());
            foreach (var word in Words(items[0].Name))
                _nameWords.Add(word);
        }
    }

    static IEnumerable<string> Words(string text) =>
        WordPattern().Matches(text.ToLowerInvariant()).Select(m => m.Value);

    static string PathOf(GameObject gameObject)
    {
        var names = new List<string>();
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    [GeneratedRegex(@"\p{L}[\p{L}\p{M}']*")]
    private static partial Regex WordPattern();

    [GeneratedRegex(@"^Player\d+$")]
    private static partial Regex DefaultPlayerName();
}
