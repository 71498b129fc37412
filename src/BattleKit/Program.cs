/*
 * Runs the game from the command line to an exit code. Main parses the options, creates the game
 * host on the data directory, checks the tool data and scene name, then connects the backend and
 * hands control to the desktop host until the window closes. Bad input returns before the backend
 * is connected or a window opens. Design data warms up alongside, and is registered as a service
 * for later code to find. After the run, the result and the mouse driver's state decide the code.
 */
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Logging;

namespace BattleKit.App;

public static class Program
{
    /// <summary>Exit codes a script can tell apart.</summary>
    public const int Ok = 0, BadOptions = 2, NoDisplay = 3, NoFont = 4, DriveUnfinished = 5;

    public static async Task<int> Main(string[] args)
    {
        // A parse error wins over a help request: it prints the usage to standard error and
        // returns 2, while help alone prints it to standard output and returns 0.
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

        // The design document is read, and its tables' readers built and compiled, on a worker while the window opens.
        var warmUp = AssetFolder.Find() is { } assets
            ? BattleKit.DesignDataWarmUp.Start(Path.Combine(assets, "Data", KestroSDK.Client.KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER + ".txt"))
            : null;
        // The log writes to standard error, so standard output carries just the usage text and the
        // screenshot path, which a script can read.
        var log = new Log(new TextWriterLogSink(Console.Error));
        GameHost game;
        try
        {
            // An unusable directory counts as a bad option; exceptions other than the two kinds
            // caught here pass through.
            game = GameHost.Create(options.DataDir, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BattleKit: cannot use the data directory {options.DataDir}: {e.Message}");
            return BadOptions;
        }
        // From here on, every return disposes the game asynchronously, including the early ones
        // for bad tool data or an unknown scene.
        await using var _ = game;
        ToolComponents.Register(game.Runtime);
        if (options.ToolData is { } toolData)
        {
            if (ToolDataFolder.Check(toolData) is { } problem)
            {
                Console.Error.WriteLine($"BattleKit: {problem}");
                return BadOptions;
            }
            game.Runtime.Services.Register(new ToolDataFolder(toolData));
        }
        if (options.Panel is { } panel)
            DevPanels.Install(game.Runtime, panel);
        if (warmUp is not null)
            game.Runtime.Services.Register(warmUp);
        // Needs the created game to look the name up, and comes before Connect so that a misspelt
        // scene starts no backend.
        if (options.Scene is { } scene && !game.HasScene(scene))
        {
            Console.Error.WriteLine($"BattleKit: there is no scene named {scene}");
            return BadOptions;
        }

        // The backend starts in the background while the window opens; the start scene waits for it.
        var backend = game.Connect(options.Server, backendProcess: true);
        var app = new RuntimeApp(game.Runtime, (rt, desktop) =>
        {
            // A backend stopped from outside asks the window to close, so the run ends through the
            // normal return path.
            backend.WhenStoppedFromOutside(desktop.RequestExit);
            GameStart.Install(game, desktop, options);
        });
        var host = new DesktopHostOptions { Frames = options.Frames, Screenshot = options.Screenshot, Width = options.Width, Height = options.Height };
        try
        {
            // When the window has closed, the host's disposal tells the components of the quit before the backend stops.
            var result = DesktopHost.Run(host, app, log);
            if (result.Screenshot is { } shot)
                Console.WriteLine($"screenshot: {shot}");
            // The driver is a service only if a step file was installed. Text in Unfinished turns
            // an otherwise normal run into exit code 5, after any screenshot path has been
            // printed.
            if (game.Runtime.Services.TryGet<MouseDriver>() is { Unfinished: { Length: > 0 } unfinished })
            {
                Console.Error.WriteLine($"BattleKit: {unfinished}");
                return DriveUnfinished;
            }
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
