using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;

namespace BattleKit.App;

public static class Program
{
    /// <summary>Exit codes a script can tell apart.</summary>
    public const int Ok = 0, BadOptions = 2, NoDisplay = 3, NoFont = 4;

    public static async Task<int> Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Error is { } error)
        {
            Console.Error.WriteLine($"BattleKit: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return BadOptions;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return Ok;
        }

        var log = new Log(new TextWriterLogSink(Console.Error));
        PlayerData player;
        try
        {
            player = new PlayerData(options.DataDir, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BattleKit: cannot use the data directory {options.DataDir}: {e.Message}");
            return BadOptions;
        }
        using var runtime = new Runtime(new RuntimeOptions { Log = log, AssetsRoot = AssetFolder.Find() });
        BattleKit.Platform.Services.Dialogs.AdOverlayPreview.Register(runtime);
        if (options.Scene is { } scene && scene != StartScreen.SceneName && !runtime.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"BattleKit: there is no scene named {scene}");
            return BadOptions;
        }

        // The backend starts in the background while the window opens; the start scene waits for it.
        await using var backend = options.Server is { } server ? BackendLink.Remote(server) : BackendLink.StartEmbedded(player.Directory, log);
        using var http = new HttpService(log);
        StartScreen.Register(runtime, backend);
        var app = new RuntimeApp(runtime, (rt, desktop) =>
        {
            backend.WhenStoppedFromOutside(desktop.RequestExit);
            GameStart.Install(rt, desktop, options, player);
            EngineStarter.Install(rt, player, http, backend);
        });
        var host = new DesktopHostOptions { Frames = options.Frames, Screenshot = options.Screenshot, Width = options.Width, Height = options.Height };
        try
        {
            var result = DesktopHost.Run(host, app, log);
            // The window has closed: components hear the quit before the backend stops.
            runtime.Shutdown();
            if (result.Screenshot is { } shot)
                Console.WriteLine($"screenshot: {shot}");
            return Ok;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return NoDisplay;
        }
        catch (FontNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return NoFont;
        }
    }
}
