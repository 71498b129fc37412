namespace BattleKit.TestKit;

/// <summary>Folders of the repository the tests run from.</summary>
public static class RepoPaths
{
    /// <summary>The repository root: the nearest folder up from the test binaries holding BattleKit.sln.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The shipped assets folder (Scenes/, Resources/).</summary>
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BattleKit.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("BattleKit.sln not found above " + AppContext.BaseDirectory);
    }
}
