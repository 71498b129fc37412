/*
 * Loads icon packages from disk and hands out single icons by name, once their versions and file
 * hashes match a lock file. IconSets.Open reads the lock, finds each package's folder by its
 * package.json, checks it and builds an IconSet, which parses icons.json into memory. Callers then
 * use IconSet.Get, which follows aliases to a real icon and records the name in Used, so that list
 * is complete only after the last Get.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace BattleKit.ArtGen;

/// <summary>One icon of a set: its SVG body and view box, after following aliases.</summary>
internal sealed record Icon(string Body, float Left, float Top, float Width, float Height, bool FlipX);

/// <summary>An unpacked Iconify JSON package whose version and file hashes match the lock.</summary>
internal sealed class IconSet
{
    private readonly Dictionary<string, JsonElement> _icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _aliases = new(StringComparer.Ordinal);
    private readonly float _width;
    private readonly float _height;

    public IconSet(string package, string version, string folder)
    {
        Package = package;
        Version = version;
        Folder = folder;
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "icons.json")));
        var root = document.RootElement;
        Prefix = root.GetProperty("prefix").GetString()!;
        // Iconify's default size is 16, used when the set gives none; an icon's own width or
        // height overrides it in Get.
        _width = root.TryGetProperty("width", out var w) ? w.GetSingle() : 16;
        _height = root.TryGetProperty("height", out var h) ? h.GetSingle() : 16;
        foreach (var icon in root.GetProperty("icons").EnumerateObject())
        {
            // The clone is needed because the document is disposed when the constructor ends, and
            // its elements can't be read after that.
            _icons[icon.Name] = icon.Value.Clone();
        }
        if (root.TryGetProperty("aliases", out var all))
        {
            foreach (var alias in all.EnumerateObject())
            {
                _aliases[alias.Name] = alias.Value.Clone();
            }
        }
    }

    public string Package { get; }

    public string Version { get; }

    public string Folder { get; }

    public string Prefix { get; }

    /// <summary>Names asked for, so the licence notice lists exactly the icons the pictures use.</summary>
    public SortedSet<string> Used { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Doesn't add to Used and doesn't follow an alias to its end, so Get can still throw for a
    /// name found here.
    /// </summary>
    public bool Has(string name) => _icons.ContainsKey(name) || _aliases.ContainsKey(name);

    public Icon Get(string name)
    {
        var flip = false;
        var current = name;
        for (var depth = 0; !_icons.ContainsKey(current); depth++)
        {
            // The depth limit ends a circle of aliases, such as a to b to a, which would otherwise
            // loop forever. Up to nine aliases in a row are followed.
            if (depth > 8 || !_aliases.TryGetValue(current, out var alias))
            {
                throw new KeyNotFoundException($"{Prefix} has no icon \"{name}\"");
            }
            // Flips toggle along the chain and once more for the icon itself, so two of them
            // cancel out.
            if (alias.TryGetProperty("hFlip", out var h) && h.GetBoolean())
            {
                flip = !flip;
            }
            current = alias.GetProperty("parent").GetString()!;
        }
        // Records the name asked for, not the icon an alias led to; a name that doesn't resolve
        // has thrown by now and is not listed.
        Used.Add(name);
        var icon = _icons[current];
        float Read(string key, float fallback) => icon.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;
        if (icon.TryGetProperty("hFlip", out var f) && f.GetBoolean())
        {
            flip = !flip;
        }
        return new Icon(icon.GetProperty("body").GetString()!, Read("left", 0), Read("top", 0), Read("width", _width), Read("height", _height), flip);
    }
}

/// <summary>
/// The two icon sets, found under the folder the caller names (the unpacked "npm pack" archives) and checked
/// against the committed lock before anything is written.
/// </summary>
internal static class IconSets
{
    public const string LockFile = "iconsets.lock";

    /// <summary>The sets, or an error naming what is missing or differs.</summary>
    public static (IconSet Emoji, IconSet Game)? Open(string folder, string lockPath, TextWriter errors)
    {
        // A missing icon folder is reported and gives null, but a missing lock file throws from
        // ReadAllLines.
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"ArtGen: the icon folder {folder} does not exist (npm pack @iconify-json/fluent-emoji-flat and @iconify-json/game-icons, then unpack both there)");
            return null;
        }
        // Each lock row has four fields parted by spaces: package, version, file path within the
        // package, hash. Blank lines and those starting with # are skipped.
        var locked = File.ReadAllLines(lockPath).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        // Looks at most three folders below the given one, so an archive unpacked deeper is not
        // found.
        var found = Directory.EnumerateFiles(folder, "package.json", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3 })
            .Select(Path.GetDirectoryName).OfType<string>().ToList();
        var sets = new Dictionary<string, IconSet>(StringComparer.Ordinal);
        // Failures only clear this flag and the loop goes on, so one run reports the problems of
        // both missing and differing packages.
        var ok = true;
        foreach (var packageName in locked.Select(l => l[0]).Distinct())
        {
            var rows = locked.Where(l => l[0] == packageName).ToList();
            // The first row's version stands for the whole package; later rows add only files to
            // check.
            var version = rows[0][1];
            var dir = found.FirstOrDefault(d => PackageName(d) == packageName);
            if (dir is null)
            {
                errors.WriteLine($"ArtGen: {packageName} {version} is not under {folder}");
                ok = false;
                continue;
            }
            var actual = PackageVersion(dir);
            if (actual != version)
            {
                errors.WriteLine($"ArtGen: {packageName} under {dir} is {actual}, the lock wants {version}");
                ok = false;
                continue;
            }
            foreach (var row in rows)
            {
                var file = Path.Combine(dir, row[2]);
                // The lock must hold lower-case hex, as the comparison is exact. An absent file
                // becomes "missing", which equals no hash and reads well in the error.
                var hash = File.Exists(file) ? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))) : "missing";
                if (hash != row[3])
                {
                    errors.WriteLine($"ArtGen: {packageName}/{row[2]} has hash {hash}, the lock wants {row[3]}");
                    ok = false;
                }
            }
            sets[packageName] = new IconSet(packageName, version, dir);
        }
        if (!ok)
        {
            return null;
        }
        // The lock must name both packages; without a row for one of them this lookup throws
        // instead of returning null.
        return (sets["@iconify-json/fluent-emoji-flat"], sets["@iconify-json/game-icons"]);
    }

    private static string? PackageName(string dir) => Read(dir, "name");

    private static string? PackageVersion(string dir) => Read(dir, "version");

    /// <summary>
    /// An absent key gives null, which matches no locked name or version, so such a folder is
    /// passed over or reported.
    /// </summary>
    private static string? Read(string dir, string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "package.json")));
        return document.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
    }
}
