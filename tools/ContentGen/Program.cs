using System.Globalization;
using BattleKit.App;
using BattleKit.Content;

// ContentGen: writes the packaged content under assets/ and checks it.
//   dotnet run --project tools/ContentGen             design data, constants, sounds, flags and templates
//   dotnet run --project tools/ContentGen -- data     design data and constants only
//   dotnet run --project tools/ContentGen -- art      sounds, music, flags and background templates only
// The other pictures come from tools/ArtGen (icon sets rendered with Skia, outside the solution).
//   dotnet run --project tools/ContentGen -- battle   unit and skill templates, backgrounds, battle scenes
//   dotnet run --project tools/ContentGen -- check    the data check (exit code 1 with the faults listed)
// Options: --assets <folder> (default: assets/ beside BattleKit.sln), --today yyyy-MM-dd (season dates).
var mode = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
var assets = Option("--assets") ?? Path.Combine(ContentFiles.RepositoryRoot(Environment.CurrentDirectory), "assets");
// The design data and the services it reaches belong to a runtime, as in the game.
using var runtime = GameHost.CreateContentRuntime(assets);
var today = Option("--today") is { } day
    ? DateTime.SpecifyKind(DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture), DateTimeKind.Utc)
    : runtime.Clock.UtcNow.Date;

try
{
    return mode switch
    {
        "all" => Generator.Data(assets, today, Console.Out) + Generator.Art(assets, Console.Out),
        "data" => Generator.Data(assets, today, Console.Out),
        "art" => Generator.Art(assets, Console.Out),
        "check" => Generator.Check(assets, Console.Out, Console.Error),
        "battle" => Generator.Battle(assets, Console.Out),
        _ => Usage(),
    };
}
catch (IOException failure)
{
    Console.Error.WriteLine("ContentGen: " + failure.Message);
    return 2;
}

static int Usage()
{
    Console.Error.WriteLine("usage: ContentGen [all|data|art|battle|check] [--assets <folder>] [--today yyyy-MM-dd]");
    return 2;
}
