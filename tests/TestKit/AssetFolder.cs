namespace BattleKit.TestKit;

/// <summary>A throw-away assets folder (Scenes/, Resources/) for tests that load documents from real files.</summary>
public sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "battlekit-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
    }

    public string Root { get; }

    /// <summary>Writes a file under the root ("Scenes/Home.yaml", "Resources/UI/Shop.yaml") and returns its path.</summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        return path;
    }

    public string Scene(string name, string yaml) => Write($"Scenes/{name}.yaml", yaml);

    public string Resource(string path, string yaml) => Write($"Resources/{path}.yaml", yaml);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
