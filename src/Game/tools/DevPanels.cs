using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer panels a command-line switch adds to the game: made when the first scene loads, kept across scenes.
/// Nothing in the game adds them by itself.
/// </summary>
public static class DevPanels
{
    public const string Cheats = "cheats";

    public static readonly IReadOnlyList<string> Names = [Cheats];

    public static bool Exists(string name) => Names.Contains(name);

    public static void Install(Runtime runtime, string name)
    {
        if (!Exists(name))
            throw new ArgumentException($"there is no developer panel named {name}", nameof(name));
        void Add(Scene scene)
        {
            runtime.Scenes.SceneLoaded -= Add;
            CheatPanel.Create(runtime);
        }
        runtime.Scenes.SceneLoaded += Add;
    }
}
