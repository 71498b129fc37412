using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.App;

/// <summary>What runs once the window is up: the first scene, and the splash while nothing else draws.</summary>
internal static class GameStart
{
    public static void Install(Runtime runtime, DesktopContext desktop, LaunchOptions options, PlayerData player)
    {
        runtime.Log.Info("game", $"player data in {player.Directory}");
        var splash = new Splash(desktop, options);
        var ui = UiSystem.For(runtime);
        // The toolkit draws first; the splash only stands in for a scene with no canvas and no camera.
        runtime.Drawing += _ =>
        {
            if (ui.Canvases.Count == 0 && ui.MainCamera is null)
                splash.Draw();
        };
        if (options.Scene is { } scene)
            runtime.Scenes.Load(scene);
    }
}
