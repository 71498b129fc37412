using BattleKit.Platform;
using BattleKit.Platform.Desktop;

namespace BattleKit.App;

/// <summary>What runs once the window is up: the drawing layer and the first scene.</summary>
internal static class GameStart
{
    public static void Install(Runtime runtime, DesktopContext desktop, LaunchOptions options)
    {
        // Until the widgets draw the scenes, the window shows the splash over whatever scene is loaded.
        var splash = new Splash(desktop, options);
        runtime.Drawing += _ => splash.Draw();
        if (options.Scene is { } scene)
            runtime.Scenes.Load(scene);
    }
}
