using System.Text.RegularExpressions;

namespace BattleKit.Content.Check;

/// <summary>
/// The shipped resource paths, found the way the game finds them: a file under assets/Resources answers to its
/// path relative to that folder without its extension ("Icon/Cards/Elf Archer" for Icon/Cards/Elf Archer.png).
/// </summary>
internal sealed partial class ResourceIndex
{
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);

    /// <summary>The folder the paths are files under, when they came from one; pictures are only read then.</summary>
    public string? Folder { get; private init; }

    public ResourceIndex(IEnumerable<string> resourcePaths)
    {
        foreach (var path in resourcePaths)
        {
            _paths.Add(path);
        }
    }

    public static ResourceIndex FromAssets(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "Resources");
        var found = new List<string>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                found.Add(Path.ChangeExtension(Path.GetRelativePath(folder, file).Replace('\\', '/'), null)!);
            }
        }
        return new ResourceIndex(found) { Folder = folder };
    }

    /// <summary>A hash of a shipped picture's pixels, so two files that look the same are caught; null when not readable.</summary>
    public string? PixelHash(string path)
    {
        var file = Folder is null ? null : Path.Combine(Folder, path + ".png");
        if (file is null || !File.Exists(file))
        {
            return null;
        }
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width + "x" + image.Height + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(image.Data));
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public bool Has(string path) => _paths.Contains(path);

    /// <summary>
    /// The text of the object template at a path ("" when none is shipped), or null when the index was not read
    /// from a folder and cannot tell a template from a picture.
    /// </summary>
    public string? Template(string path)
    {
        if (Folder is null)
        {
            return null;
        }
        var file = Path.Combine(Folder, path + ".yaml");
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

    public int Count => _paths.Count;

    /// <summary>Every "{ resource: Path }" that the scene and template documents under assets name, with its file and line.</summary>
    public static IEnumerable<(string File, int Line, string Path)> TemplateReferences(string assetsRoot)
    {
        foreach (var sub in new[] { "Resources", "Scenes" })
        {
            var folder = Path.Combine(assetsRoot, sub);
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal))
            {
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    var name = Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
                    foreach (Match match in ResourceReference().Matches(lines[i]))
                    {
                        yield return (name, i + 1, match.Groups[1].Value.Trim().Trim('"', '\''));
                    }
                    if (TemplateReference().Match(lines[i]) is { Success: true } template)
                    {
                        yield return (name, i + 1, template.Groups[1].Value.Trim().Trim('"', '\''));
                    }
                }
            }
        }
    }

    /// <summary>Every dialog id ("dialogId: 31", "notificationDialogId: 9") that the scene and template documents name, with its file and line.</summary>
    public static IEnumerable<(string File, int Line, int Id)> DialogReferences(string assetsRoot)
    {
        foreach (var sub in new[] { "Resources", "Scenes" })
        {
            var folder = Path.Combine(assetsRoot, sub);
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var lines = File.ReadAllLines(file);
                var name = Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
                for (var i = 0; i < lines.Length; i++)
                {
                    foreach (Match match in DialogReference().Matches(lines[i]))
                    {
                        yield return (name, i + 1, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
            }
        }
    }

    [GeneratedRegex(@"\b[A-Za-z]*[dD]ialogId\s*:\s*(\d{1,6})\b")]
    private static partial Regex DialogReference();

    [GeneratedRegex(@"\{\s*resource\s*:\s*([^}]+?)\s*\}")]
    private static partial Regex ResourceReference();

    // Only a plain path: "template: { ref: x }" or a quoted text is some component's own field.
    [GeneratedRegex(@"^\s*(?:-\s*)?template\s*:\s*([A-Za-z0-9_][A-Za-z0-9_./ -]*?)\s*$")]
    private static partial Regex TemplateReference();
}
