namespace BattleKit.Platform.Desktop.Text;

/// <summary>One font the game draws with: the file it looks for and the Debian package that ships it.</summary>
public sealed record FontRequirement(string FileName, string Package, string Covers);

/// <summary>Finds the game's fonts on the machine. The first font is the main face, later ones are fallbacks.</summary>
public static class FontLocator
{
    public static readonly IReadOnlyList<FontRequirement> Required =
    [
        new("DejaVuSans.ttf", "fonts-dejavu-core", "Latin, Vietnamese, Cyrillic and Greek"),
        new("wqy-microhei.ttc", "fonts-wqy-microhei", "Chinese, Japanese and Korean"),
    ];

    /// <summary>Folders searched in order; the first is an override for machines that keep fonts elsewhere.</summary>
    public static IEnumerable<string> SearchFolders()
    {
        var custom = Environment.GetEnvironmentVariable("BATTLEKIT_FONT_DIR");
        if (!string.IsNullOrEmpty(custom))
            yield return custom;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
    }

    public static string? Find(string fileName, IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
                continue;
            try
            {
                var hit = Directory.EnumerateFiles(folder, fileName, new EnumerationOptions
                {
                    RecurseSubdirectories = true,
                    IgnoreInaccessible = true,
                    MatchCasing = MatchCasing.CaseInsensitive,
                }).FirstOrDefault();
                if (hit is not null)
                    return hit;
            }
            catch (IOException)
            {
                // A folder that vanishes mid-search just yields nothing.
            }
        }
        return null;
    }

    /// <summary>
    /// Every font found, main face first. Missing fallbacks are reported through <paramref name="warn"/>; with no
    /// font at all there is nothing to draw text with, so that is an error naming the packages to install.
    /// </summary>
    public static IReadOnlyList<string> Locate(Action<string> warn, IEnumerable<string>? folders = null)
    {
        var searched = (folders ?? SearchFolders()).ToList();
        var found = new List<string>();
        var missing = new List<FontRequirement>();
        foreach (var font in Required)
        {
            var path = Find(font.FileName, searched);
            if (path is null)
                missing.Add(font);
            else
                found.Add(path);
        }
        if (found.Count == 0)
            throw new FontNotFoundException(
                "BattleKit found none of its fonts (" + string.Join(", ", Required.Select(f => f.FileName)) + ") under "
                + string.Join(", ", searched) + ". Install them with: apt-get install "
                + string.Join(" ", Required.Select(f => f.Package)));
        foreach (var font in missing)
            warn($"font {font.FileName} not found: {font.Covers} text will show gaps; install the package {font.Package}");
        return found;
    }
}
