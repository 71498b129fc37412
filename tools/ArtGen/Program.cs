using System.Diagnostics;
using BattleKit.ArtGen;
using BattleKit.Content;
using BattleKit.Content.Design;

// ArtGen: draws the game's pictures from the two icon sets into assets/Resources.
//   dotnet run --project tools/ArtGen -- --icons <folder> [--assets <folder>] [--sheet <file.png>]
// <folder> holds the unpacked npm archives of @iconify-json/fluent-emoji-flat and @iconify-json/game-icons at the
// versions and hashes of tools/ArtGen/iconsets.lock; nothing is deleted unless they match.
string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
var icons = Option("--icons");
if (icons is null)
{
    Console.Error.WriteLine("usage: ArtGen --icons <folder> [--assets <folder>] [--sheet <file.png>]");
    return 2;
}
var root = ContentFiles.RepositoryRoot(AppContext.BaseDirectory);
var assets = Option("--assets") ?? Path.Combine(root, "assets");
var sets = IconSets.Open(icons, Path.Combine(root, "tools", "ArtGen", IconSets.LockFile), Console.Error);
if (sets is not { } found)
{
    return 1;
}
var clock = Stopwatch.StartNew();
var resources = Path.Combine(assets, "Resources");
foreach (var folder in Art.Folders)
{
    var path = Path.Combine(resources, folder);
    if (Directory.Exists(path))
    {
        foreach (var file in Directory.EnumerateFiles(path, "*.png", SearchOption.AllDirectories))
        {
            File.Delete(file);
        }
    }
}
using var painter = new Painter(found.Emoji, found.Game);
var pictures = new Pictures(resources, new DesignBuilder(), painter);
pictures.All();
File.WriteAllText(Path.Combine(assets, "ART-LICENSES.md"), Licences.Notice(found.Emoji, found.Game));
Directory.CreateDirectory(Path.Combine(resources, "Text"));
File.WriteAllText(Path.Combine(resources, "Text", "Credits.txt"), Licences.Credits(found.Emoji, found.Game));
var bytes = pictures.Written.Keys.Sum(p => new FileInfo(Path.Combine(resources, p + ".png")).Length);
Console.WriteLine($"ArtGen: {pictures.Written.Count} pictures, {bytes / 1024.0 / 1024.0:F1} MB, {found.Emoji.Used.Count} + {found.Game.Used.Count} icons, {clock.Elapsed.TotalSeconds:F1} s");
if (Option("--sheet") is { } sheet)
{
    ContactSheet.Write(resources, pictures.Written.Keys, sheet);
    Console.WriteLine("ArtGen: contact sheet " + sheet);
}
return 0;

namespace BattleKit.ArtGen
{
    internal static class Art
    {
        /// <summary>Picture folders ArtGen owns; the flags, templates and sounds beside them are the data tool's.</summary>
        public static readonly string[] Folders =
        [
            "Icon/Cards", "Icon/Items", "Icon/Chests", "Icon/Skills", "Icon/Effects", "Icon/Titles", "Icon/Rewards", "Icon/Prices",
            "Icon/Races", "Icon/Leagues", "Icon/ClanFrames", "Icon/Arenas", "Icon/Camps", "Icon/Achivements",
            "Units", "Frames", "BG", "Emoticons", "EmoticonCombos", "Effects", "Projectiles",
        ];
    }
}
