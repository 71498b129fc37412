using System.Text.Json;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Logging;

namespace BattleKit.GalleryHost;

/// <summary>
/// Opens the widget gallery in a real window for the window tests: <c>--frames N --screenshot FILE</c> as the game
/// takes them, <c>--report FILE</c> for what was drawn, <c>--play-tone</c> to play a short tone and stay until it
/// has been heard, <c>--units N</c> to add N world sprites (for measuring memory), <c>--clicks N</c> to click the
/// gallery's button N times with xdotool, press and release inside one frame; <c>--watch TITLE DIR SECONDS</c> reads the
/// screen of another program's window from outside (see <see cref="ScreenWatch"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--watch", var watched, var folder, var seconds])
        {
            return ScreenWatch.Run(watched, folder, ScreenWatch.Seconds(seconds));
        }
        int? frames = null;
        string? screenshot = null, report = null;
        var tone = false;
        var units = 0;
        var clicks = 0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--report" when i + 1 < args.Length:
                    report = args[++i];
                    break;
                case "--units" when i + 1 < args.Length:
                    units = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--clicks" when i + 1 < args.Length:
                    clicks = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--play-tone":
                    tone = true;
                    break;
                default:
                    Console.Error.WriteLine($"gallery host: unknown argument {args[i]}");
                    return 2;
            }
        }

        var log = new Log(new TextWriterLogSink(Console.Error));
        const string title = "BattleKit gallery";
        var app = new GalleryApp(tone, units, log, clicks > 0 ? new ClickProbe(clicks, title) : null);
        try
        {
            // The tone run ends on the sound, not a frame count; unpaced, each update is a drawn frame.
            var options = new DesktopHostOptions
            {
                Title = title,
                Frames = tone || clicks > 0 ? null : frames ?? 30,
                Screenshot = screenshot,
                FrameRateCap = null,
            };
            var result = DesktopHost.Run(options, app, log);
            if (report is not null && app.Report is { } written)
            {
                written.Frames = result.Frames;
                File.WriteAllText(report, JsonSerializer.Serialize(written));
            }
            return 0;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }
}
