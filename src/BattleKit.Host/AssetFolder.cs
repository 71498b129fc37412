namespace BattleKit.App;

/// <summary>Where the game's assets/ folder is: next to the program when installed, else in the source tree.</summary>
public static class AssetFolder
{
    public static string? Find(string? start = null)
    {
        var beside = Path.Combine(start ?? AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
            return beside;
        // A build run from the source tree: bin/<config>/<tfm> under src/BattleKit, assets/ at the top.
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BattleKit.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return Path.Combine(dir.FullName, "assets");
        }
        return null;
    }
}
