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
        // The game's own components and the device settings the shared services keep in the save store.
        BattleKit.GameComponents.Register(runtime);
        AudioSystem.For(runtime).Output = new DesktopAudioOutput(desktop.Audio);
        var services = BattleKit.DeviceServices.For(runtime);
        services.Store = player.Saves;
        services.Device = player.Device;
        runtime.Services.Register<BattleKit.Platform.Device.IUrlLauncher>(new BattleKit.Platform.Device.SystemUrlLauncher());
        ReadyLine.Install(runtime);
        runtime.Scenes.Load(options.Scene ?? StartScreen.FirstScene);
    }
}
