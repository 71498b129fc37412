using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.App;

/// <summary>What the window adds once it is up: the splash while nothing else draws, the sound device, then the first scene.</summary>
internal static class GameStart
{
    public static void Install(GameHost game, DesktopContext desktop, LaunchOptions options)
    {
        var runtime = game.Runtime;
        var splash = new Splash(desktop, options);
        var ui = UiSystem.For(runtime);
        // The toolkit draws first; the splash only stands in for a scene with no canvas and no camera.
        runtime.Drawing += _ =>
        {
            if (ui.Canvases.Count == 0 && ui.MainCamera is null)
                splash.Draw();
        };
        AudioSystem.For(runtime).Output = new DesktopAudioOutput(desktop.Audio);
        runtime.Services.Register<BattleKit.Platform.Device.IUrlLauncher>(new BattleKit.Platform.Device.SystemUrlLauncher());
        ReadyLine.Install(runtime);
        if (options.Drive is { } drive)
            MouseDriver.Install(runtime, desktop, drive);
        game.LoadFirstScene(options.Scene);
    }
}
