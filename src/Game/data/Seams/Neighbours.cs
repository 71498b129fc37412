using BattleKit.Platform;

namespace BattleKit;

/// <summary>The neighbouring layers of a runtime as the shared services reach them; each is absent until its layer registers.</summary>
public static class Neighbours
{
    public static IPlayerStateServices? PlayerState(Runtime runtime) => runtime.Services.TryGet<IPlayerStateServices>();

    public static IAppShellServices? AppShell(Runtime runtime) => runtime.Services.TryGet<IAppShellServices>();

    /// <summary>
    /// The battle set-up of the open scene, if it is a battle scene: the one the battle layer registered (while
    /// it lives), else a set-up object found in the scene.
    /// </summary>
    public static IBattleSetup? Battle(Runtime runtime) =>
        runtime.Services.TryGet<IBattleSetup>() is { } registered && (registered is not RuntimeObject held || held.IsAlive())
            ? registered
            : runtime.FindObjectOfType<IBattleSetup>();
}
