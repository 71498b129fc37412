using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BattleKit.Bench.MinimalWindow;

/// <summary>
/// The smallest MonoGame window, the yardstick the game's start-up and memory are measured beside: it opens a
/// 1280x720 window, clears it, and after its first presented frame writes the same "interactive" line the game
/// writes. With --frames N it closes after N frames; without, it runs until closed.
/// </summary>
public sealed class MinimalGame : Game
{
    readonly int? _frames;
    int _drawn;

    public MinimalGame(int? frames)
    {
        this._frames = frames;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "minimal window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 28, 44));
        base.Draw(gameTime);
        if (++_drawn == 2)
        {
            var seconds = ProcessAge();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[Info] game: interactive: minimal window after {seconds:0.000} s, RSS {Environment.WorkingSet / (1024.0 * 1024):0.0} MiB"));
        }
        if (_drawn >= _frames)
            Exit();
    }

    /// <summary>Seconds since the process started, from the kernel's own account (/proc, in clock ticks of 1/100 s).</summary>
    static double ProcessAge()
    {
        var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, so the start time (field 22) is the 20th here.
        var started = long.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
        return uptime - started;
    }

    public static void Main(string[] args)
    {
        int? frames = args.Length == 2 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : null;
        using var game = new MinimalGame(frames);
        game.Run();
    }
}
