using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// The shipped assets with one value of the first scene's edition settings changed, as another build's settings
/// would be ("isPremium: false" to "isPremium: true", "publisher: Kestro" to "publisher: China"): every other file
/// is the shipped one, linked.
/// </summary>
public sealed class EditionAssets : IDisposable
{
    public EditionAssets(string shipped, string build)
    {
        Root = Path.Combine(Path.GetTempPath(), "battlekit-edition-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoPaths.Assets))
        {
            if (Path.GetFileName(entry) != "Scenes")
                File.CreateSymbolicLink(Path.Combine(Root, Path.GetFileName(entry)), entry);
        }
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "Scenes")))
        {
            var target = Path.Combine(Root, "Scenes", Path.GetFileName(scene));
            if (Path.GetFileName(scene) != "Loader.yaml")
            {
                File.CreateSymbolicLink(target, scene);
                continue;
            }
            var text = File.ReadAllText(scene);
            Assert.Contains(shipped, text);
            File.WriteAllText(target, text.Replace(shipped, build, StringComparison.Ordinal));
        }
    }

    public string Root { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
