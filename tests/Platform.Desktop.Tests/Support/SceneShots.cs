using System.Globalization;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests.Support;

/// <summary>
/// Pictures of a developer scene taken a number of frames after something it shows. The showcase scenes reach home
/// only once their sample player has logged in to the game's own backend, which a busy machine can stretch over
/// any number of frames from the start; counted from what the scene shows, the frames are those the scene counts.
/// </summary>
public static class SceneShots
{
    /// <summary>Home's first castle: the showcases count their frames from home's arrival.</summary>
    public const string Home = "Canvas/Map/Viewport/Castles/Castle1/BG";

    /// <summary>
    /// Waits until the object at <paramref name="ready"/> (a path as the game's drive steps read it) is active, then
    /// takes one picture after each of <paramref name="frames"/> in turn, each count starting after the last picture.
    /// </summary>
    public static async Task<Picture[]> TakeAsync(TempFolder folder, string scene, string ready, int[] frames, string size = "1280x720")
    {
        var name = $"{scene}-{size}";
        var shots = frames.Select((_, i) => folder.File($"{name}-{i}.png")).ToArray();
        var steps = new List<string> { $"wait {ready}" };
        for (var i = 0; i < frames.Length; i++)
        {
            steps.Add($"frames {frames[i].ToString(CultureInfo.InvariantCulture)}");
            steps.Add($"shot {shots[i]}");
        }
        var script = folder.File(name + "-steps.txt");
        File.WriteAllLines(script, steps);
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File(name), "--scene", scene, "--frames", "60000", "--drive", script, "--size", size], screen: size);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        return shots.Select(Picture.Load).ToArray();
    }

    /// <summary>One picture <paramref name="frames"/> frames after <paramref name="ready"/> shows.</summary>
    public static async Task<Picture> TakeAsync(TempFolder folder, string scene, string ready, int frames, string size = "1280x720") =>
        (await TakeAsync(folder, scene, ready, [frames], size))[0];
}
