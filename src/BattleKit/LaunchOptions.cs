/*
 * Turns the command-line arguments into one immutable settings record for the launch. Parse starts
 * from the defaults and walks the arguments once, replacing the record with a changed copy for
 * each option it accepts, so a repeated option keeps its last value. Each step either goes on or
 * returns through Fail, which makes the first problem found the one reported. Rules that tie two
 * options together are checked after the walk. Callers should look at Error before using the other
 * values.
 */
using System.Globalization;

namespace BattleKit.App;

/// <summary>The command line of the game. Parsing never throws: a bad line gives <see cref="Error"/>.</summary>
public sealed record LaunchOptions
{
    public const string Usage =
        """
        usage: BattleKit [options]
          --data-dir DIR      where the save store and device id live (default: the per-user data folder)
          --scene NAME        start in the named scene
          --frames N          run N frames, then exit
          --screenshot FILE   with --frames, write the last frame as a PNG before exiting
          --size WxH          the window's size in pixels (default 1280x720)
          --server URL        use a running backend instead of starting the embedded one
          --drive FILE        with --frames, play the steps of FILE with the window system's mouse (xdotool)
          --panel NAME        add a developer panel to the game (cheats)
          --tool-data DIR     where the capture scenes write their pictures (made when missing)
          --help              show this text
        """;

    /// <summary>
    /// The initializer runs for each new record, including the one Fail makes, so the folder is
    /// looked up even when an option replaces it.
    /// </summary>
    public string DataDir { get; init; } = DefaultDataDir();
    public string? Scene { get; init; }
    /// <summary>
    /// Null when the option was not given; Parse otherwise stores at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public Uri? Server { get; init; }
    public string? Drive { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Help { get; init; }

    /// <summary>A developer panel to add to the starting scene.</summary>
    public string? Panel { get; init; }

    /// <summary>The folder the capture tools write under.</summary>
    public string? ToolData { get; init; }

    /// <summary>Set when the line could not be read; the game prints it with the usage and exits.</summary>
    public string? Error { get; init; }

    /// <summary>The per-user data folder (~/.local/share/BattleKit on Linux, honouring XDG_DATA_HOME).</summary>
    public static string DefaultDataDir()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; the default lookup
        // would give an empty string for it.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "BattleKit");
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits at the first '=', so "--size=800x600" becomes "--size" and "800x600", and a
            // value may itself contain '='. An index of 2 means there is no name, so "--=x" stays
            // whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Needs no value, so it is handled before one is demanded. Parsing goes on, and a
            // later error returns a record without Help.
            if (arg is "--help" or "-h")
            {
                options = options with { Help = true };
                continue;
            }
            // Checked before a value is read, so a misspelt option is reported as unknown rather
            // than as lacking a value. A new option must be listed here as well as in the switch.
            if (arg is not ("--data-dir" or "--scene" or "--frames" or "--screenshot" or "--server" or "--size" or "--drive" or "--panel" or "--tool-data"))
                return Fail(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}");

            string value;
            // A separate value may not start with "--", so "--scene --frames 5" reports a missing
            // scene; "--scene=--x" still passes such a value. Taking the next argument advances i
            // so that it is not parsed again.
            if (inline is not null)
                value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++i];
            else
                return Fail($"{arg} needs a value");
            if (value.Length == 0)
                return Fail($"{arg} needs a value");

            switch (arg)
            {
                case "--data-dir":
                    options = options with { DataDir = Path.GetFullPath(value) };
                    break;
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so signs, spaces and numbers too big
                    // for an int fail.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail($"--frames needs a whole number of at least 1, not {value}");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Path.GetFullPath(value) };
                    break;
                case "--size":
                    // Only a lower-case 'x' separates, and "800x600x2" fails because it gives
                    // three parts.
                    var parts = value.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                        || width < 320 || height < 240 || width > 7680 || height > 4320)
                        return Fail($"--size needs WIDTHxHEIGHT between 320x240 and 7680x4320, not {value}");
                    options = options with { Width = width, Height = height };
                    break;
                case "--drive":
                    options = options with { Drive = Path.GetFullPath(value) };
                    break;
                case "--panel":
                    if (!DevPanels.Exists(value))
                        return Fail($"--panel needs one of {string.Join(", ", DevPanels.Names)}, not {value}");
                    options = options with { Panel = value };
                    break;
                case "--tool-data":
                    options = options with { ToolData = Path.GetFullPath(value) };
                    break;
                case "--server":
                    // The scheme test is needed because "localhost:8080" parses as an absolute
                    // address with the scheme "localhost".
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                        return Fail($"--server needs an http or https address, not {value}");
                    options = options with { Server = server };
                    break;
            }
        }
        // Tested after the loop so that --frames may come before or after the options that need
        // it.
        if (options.Drive is not null && options.Frames is null)
            return Fail("--drive needs --frames N (the most frames the steps may take)");
        if (options.Screenshot is not null && options.Frames is null)
            return Fail("--screenshot needs --frames N (the frame to capture)");
        return options;
    }

    /// <summary>
    /// Starts from a new record, so options already read are dropped and only Error differs from
    /// the defaults.
    /// </summary>
    static LaunchOptions Fail(string message) => new() { Error = message };
}
