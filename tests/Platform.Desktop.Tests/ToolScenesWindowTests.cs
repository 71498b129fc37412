/*
 * Runs the game as a child process on its tool scenes and judges it from outside, by exit code,
 * stderr and a screenshot. The first test prepares a data folder and a drive script, lets the game
 * play the script on a display of its own, and checks the picture and the log line expected by its
 * row of Tools. The second passes a data path that cannot exist and expects exit code 2 with that
 * path in stderr.
 */
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The three operator tools in the window, each opened with --scene and --tool-data: a button clicked with the window
/// system's mouse, its answer on the tool's log, and the screen pictured.
/// </summary>
public sealed class ToolScenesWindowTests
{
    public static TheoryData<string, string, string> Tools => new()
    {
        // scene, the button clicked, the line of the game's log the tool answers with
        { "AdminPortal", "current", "Type the access token first" },
        { "TranslateTables", "again", "Total 0" },
        { "RepairSavedData", "reload", "2 device, 0 Facebook, 0 Google, 0 Apple, 0 user ids" },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public async Task A_tool_scene_opens_answers_a_click_and_is_pictured(string scene, string button, string answer)
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var data = folder.File("tool-data");
        Directory.CreateDirectory(data);
        // Two lines, one ending in CRLF and one in LF, for the "2 device" that the RepairSavedData
        // row expects.
        File.WriteAllText(Path.Combine(data, "device-ids.txt"), "device-a\r\ndevice-b\n");
        var shot = folder.File(scene + ".png");
        var script = folder.File("steps.txt");
        // The click waits for the button and 60 frames more, and another 60 frames before the shot
        // leave the tool time to answer.
        File.WriteAllLines(script, ["wait " + button, "frames 60", "click " + button, "frames 60", "shot " + shot, "frames 2"]);

        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--tool-data", data, "--scene", scene, "--frames", "60000", "--drive", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Copied before the answer is checked, so the picture is kept even when the log lacks that
        // line. The target folder must exist already, as File.Copy does not create it.
        var copy = Environment.GetEnvironmentVariable("BATTLEKIT_TOOL_SHOTS");
        if (!string.IsNullOrEmpty(copy))
            File.Copy(shot, Path.Combine(copy, scene + ".png"), overwrite: true);
        Assert.Contains(answer, result.Stderr);
    }

    [Theory]
    [InlineData("AdminPortal")]
    [InlineData("TranslateTables")]
    [InlineData("RepairSavedData")]
    public async Task A_tool_scene_whose_data_folder_cannot_be_read_exits_2_naming_it(string scene)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("taken"), "a file, not a folder");
        // The parent is a regular file, so no folder can be made or read beneath it, even when the
        // tests run as root, whom permission bits would not stop.
        var wanted = Path.Combine(folder.File("taken"), "tool-data");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.File("player"), "--tool-data", wanted, "--scene", scene, "--frames", "1"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(wanted, result.Stderr);
    }
}
