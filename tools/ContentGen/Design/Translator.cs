using System.Text;
using System.Text.RegularExpressions;

namespace BattleKit.Content.Design;

/// <summary>
/// The translations beside English and Vietnamese, read from the tables under Translations/: one row per English
/// text, then its text in each language of <see cref="Codes"/>, tab separated. A row whose English holds "{0}",
/// "{1}" is a pattern: the parts it captures are numbers and markers kept as they are, or texts translated in turn
/// (race and role words, item names), so composed names and descriptions need one row per shape, not per card.
/// </summary>
internal sealed partial class Translator
{
    /// <summary>The languages the tables carry, in their column order: Simplified Chinese, Japanese, Korean, Spanish, Portuguese, French, German.</summary>
    public static readonly string[] Codes = ["zh-Hans", "ja", "ko", "es", "pt", "fr", "de"];

    /// <summary>Their catalogue indexes, in the same order.</summary>
    public static readonly int[] Catalogue = [6, 26, 27, 39, 33, 17, 18];

    /// <summary>The markers callers fill in; a translation keeps each as often as the English has it.</summary>
    public static readonly string[] Markers = ["@@@", "%%%", "$$$", "###"];

    private readonly Dictionary<string, string[]> _exact = new(StringComparer.Ordinal);
    private readonly List<(Regex Match, string[] Targets, string Source)> _patterns = [];

    public Translator(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException("no translation tables under " + folder);
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.tsv").Order(StringComparer.Ordinal))
        {
            var number = 0;
            foreach (var line in File.ReadLines(file))
            {
                number++;
                if (line.Length == 0 || line.StartsWith('#'))
                {
                    continue;
                }
                var cells = line.Split('\t');
                if (cells.Length != Codes.Length + 1 || cells.Any(c => c.Length == 0))
                {
                    throw new InvalidDataException($"{Path.GetFileName(file)} line {number}: needs the English text and {Codes.Length} translations, tab separated");
                }
                var source = Unescape(cells[0]);
                var targets = cells[1..].Select(Unescape).ToArray();
                if (targets.FirstOrDefault(t => MarkerSignature(t) != MarkerSignature(source)) is { } dropped)
                {
                    throw new InvalidDataException($"{Path.GetFileName(file)} line {number}: \"{dropped}\" does not keep the markers of \"{source}\"");
                }
                if (source.Contains("{0}", StringComparison.Ordinal))
                {
                    _patterns.Add((Pattern(source), targets, source));
                }
                else if (!_exact.TryAdd(source, targets))
                {
                    throw new InvalidDataException($"{Path.GetFileName(file)} line {number}: \"{source}\" is translated twice");
                }
            }
        }
    }

    /// <summary>The tables shipped with the tool, beside its sources.</summary>
    public static Translator Shipped() => new(Path.Combine(ContentFiles.RepositoryRoot(AppContext.BaseDirectory), "tools", "ContentGen", "Translations"));

    private static string Unescape(string cell) => cell.Replace("\\n", "\n", StringComparison.Ordinal).Trim();

    private static Regex Pattern(string source)
    {
        var text = new StringBuilder("^");
        foreach (var part in HolePattern().Split(source))
        {
            text.Append(HolePattern().IsMatch(part) ? "(.+?)" : Regex.Escape(part));
        }
        return new Regex(text.Append('$').ToString(), RegexOptions.CultureInvariant);
    }

    // "de" before a vowel or a mute h is "d'" in French: "Soin d'Elfe", "Attaque d'Humain" (but "de Héros").
    [GeneratedRegex(@"\bde ([AEIOUÉÈaeiouéè]|[Hh]um)")]
    private static partial Regex FrenchElision();

    [GeneratedRegex(@"(\{\d\})")]
    private static partial Regex HolePattern();

    [GeneratedRegex(@"\{(\d)(?:\|(\w+))?\}")]
    private static partial Regex FillPattern();

    [GeneratedRegex(@"^[\d.,%+\-x×]*(@@@|%%%|\$\$\$|###)?[\d.,%+\-]*$")]
    private static partial Regex Kept();

    /// <summary>The text in language column <paramref name="column"/>, or null when no row covers it.</summary>
    public string? Translate(string source, int column)
    {
        if (source.Length == 0)
        {
            return "";
        }
        if (_exact.TryGetValue(source, out var row))
        {
            return row[column];
        }
        if (Kept().IsMatch(source))
        {
            return source;
        }
        foreach (var (match, targets, _) in _patterns)
        {
            var found = match.Match(source);
            if (!found.Success)
            {
                continue;
            }
            // "{0}" takes the captured text's own translation, "{0|pl}" the row of "pl:" and the text, for
            // languages whose words change with their place (a plural adjective after the noun).
            var ok = true;
            var result = FillPattern().Replace(targets[column], hole =>
            {
                var part = found.Groups[int.Parse(hole.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1].Value;
                var form = hole.Groups[2].Success ? hole.Groups[2].Value + ":" + part : part;
                var text = Translate(form, column)
                    ?? (hole.Groups[2].Success && part.Length > 0 ? Translate(hole.Groups[2].Value + ":" + char.ToLowerInvariant(part[0]) + part[1..], column) : null);
                ok &= text is not null;
                return text ?? "";
            });
            if (ok)
            {
                return Codes[column] == "fr" ? FrenchElision().Replace(result, "d'$1") : result;
            }
        }
        return null;
    }

    /// <summary>The markers of a text, in order, so a translation can be held to the same set.</summary>
    public static string MarkerSignature(string text) =>
        string.Join(",", Markers.Select(m => m + "x" + CountOf(text, m).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static int CountOf(string text, string marker)
    {
        var count = 0;
        for (var i = text.IndexOf(marker, StringComparison.Ordinal); i >= 0; i = text.IndexOf(marker, i + marker.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }
}
