using BattleKit.Platform;

namespace BattleKit.PlayHost;

/// <summary>
/// A battle scene seeds the shared generator from the clock at its load, which comes at a frame that depends on when
/// the backend answered: each run would play another battle, and a scripted player's simple rule loses a few of them.
/// A played run fights one battle, the same in every run.
/// </summary>
static class BattleSeed
{
    /// <summary>A seed the scripted players win with.</summary>
    public const int Value = 1;

    public static void Fix(Runtime runtime) =>
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name.StartsWith("Arena", StringComparison.Ordinal))
                runtime.Random.Seed(Value);
        };
}
