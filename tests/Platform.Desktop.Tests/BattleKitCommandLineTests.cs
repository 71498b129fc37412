/*
 * Runs the game executable with different arguments, folders and environments, and checks the exit
 * code together with the message on standard error. The codes tested are 0 for a finished run, 2
 * for a refused argument, scene or folder, and 3 for a display that cannot be used. Only the tests
 * that expect a finished run require a display; the others expect the game to stop with an error.
 * Each test works in its own temp folder, and --frames bounds the runs that are meant to draw.
 */
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>The game executable as a player or a script starts it.</summary>
public sealed class BattleKitCommandLineTests
{
    [Fact]
    public async Task A_scripted_run_writes_a_screenshot_of_the_window_and_exits()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("shots/first.png");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--frames", "3", "--screenshot", shot]);

        // Checked before the picture is loaded, so a failed run shows the child's output instead
        // of an error about a missing file.
        Assert.True(result.ExitCode == 0, result.ToString());
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(Directory.Exists(folder.File("player")), "the data directory was not made");
    }

    [Fact]
    public async Task Each_data_directory_is_its_own_device_and_keeps_its_id()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        // Plays one frame on the directory and returns the id found there, so calling it twice
        // with the same directory acts as a restart.
        async Task<string> DeviceIdOf(string dir)
        {
            var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", dir, "--frames", "1"]);
            Assert.True(result.ExitCode == 0, result.ToString());
            // The id is recognised by its shape, 32 lowercase hex digits after trimming, and not
            // by a file name. Only files directly in the directory are read. The same id in two
            // files counts once, while no id or two different ones fail the Single check.
            var ids = Directory.GetFiles(dir).Select(File.ReadAllText).Select(t => t.Trim())
                .Where(t => t.Length == 32 && t.All(char.IsAsciiHexDigitLower)).Distinct().ToList();
            return Assert.Single(ids);
        }

        var first = await DeviceIdOf(folder.File("one"));
        var second = await DeviceIdOf(folder.File("two"));
        Assert.NotEqual(first, second);
        // The third run returns to the first directory after another device was used in between,
        // so the id has to come from what that directory holds.
        Assert.Equal(first, await DeviceIdOf(folder.File("one")));
    }

    [Fact]
    public async Task A_data_directory_that_cannot_be_made_is_a_clear_error()
    {
        using var folder = new TempFolder();
        // A file already holding the name makes creating the directory fail whatever rights the
        // user has.
        File.WriteAllText(folder.File("taken"), "a file, not a folder");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.File("taken"), "--frames", "1"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("cannot use the data directory", result.Stderr);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_data_directory_without_write_permission_exits_2_naming_it_and_the_permission()
    {
        using var folder = new TempFolder();
        var dir = folder.File("read-only");
        Directory.CreateDirectory(dir);
        const UnixFileMode readAndEnter = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // The parent gets mode 755 so that another user can pass through it; otherwise the run
        // could fail on the temp folder instead of on the directory under test.
        File.SetUnixFileMode(folder.Path, readAndEnter | UnixFileMode.UserWrite);
        // Mode 555 lets everyone list and enter the directory but gives no one the right to write.
        File.SetUnixFileMode(dir, readAndEnter);

        // Root is not held back by permission bits, so the game must run without privileges for
        // the refusal to appear.
        var result = await ChildProcess.RunUnprivilegedAsync(ChildProcess.BattleKit, ["--data-dir", dir, "--frames", "1"]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains($"cannot use the data directory {dir}: no permission to write in it", result.Stderr);
        // The refusal must also leave nothing behind in the directory.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public async Task A_tool_data_folder_that_cannot_be_made_exits_2_naming_it()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("taken"), "a file, not a folder");
        // The wanted folder lies below a plain file, so it cannot be made, while the data
        // directory is usable and cannot be the cause of the exit.
        var wanted = Path.Combine(folder.File("taken"), "icons");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.File("player"), "--tool-data", wanted, "--frames", "1"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"cannot write the tool data folder {wanted}", result.Stderr);
    }

    /// <summary>
    /// Each row pairs arguments with the message they must produce. In "--scene --frames 2" the
    /// following option is not taken as the scene's name, so the value counts as missing. A size of
    /// 1920 lacks its height and 10x10 is below 320x240, yet both get the same message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frame", "3" }, "unknown option --frame")]
    [InlineData(new[] { "stray" }, "unexpected argument stray")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not 0")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number of at least 1, not -3")]
    [InlineData(new[] { "--frames", "2x" }, "--frames needs a whole number of at least 1, not 2x")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--server", "ftp://example.invalid" }, "--server needs an http or https address")]
    [InlineData(new[] { "--scene", "--frames", "2" }, "--scene needs a value")]
    [InlineData(new[] { "--size", "1920" }, "--size needs WIDTHxHEIGHT between 320x240 and 7680x4320, not 1920")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs WIDTHxHEIGHT between 320x240 and 7680x4320, not 10x10")]
    [InlineData(new[] { "--panel", "godmode" }, "--panel needs one of cheats, not godmode")]
    public async Task A_bad_command_line_is_refused_with_a_clear_error_and_the_usage(string[] args, string message)
    {
        using var folder = new TempFolder();
        // A usable data directory comes first, so the row's own arguments are the only thing to
        // refuse.
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.Path, .. args]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        Assert.Contains("usage: BattleKit", result.Stderr);
    }

    [Fact]
    public async Task An_unknown_scene_is_refused_before_the_window_opens()
    {
        using var folder = new TempFolder();
        // With DISPLAY taken away, opening a window would end in exit code 3, as the tests below
        // show; getting 2 proves that the scene name was checked earlier.
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.Path, "--scene", "NoSuchScene", "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("there is no scene named NoSuchScene", result.Stderr);
    }

    [Fact]
    public async Task Without_a_display_the_game_says_to_install_xvfb()
    {
        using var folder = new TempFolder();
        // DISPLAY alone is not enough to clear: SDL could still reach a Wayland session, or use a
        // driver named in SDL_VIDEODRIVER.
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.Path, "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("xvfb", result.Stderr);
    }

    [Fact]
    public async Task With_a_display_that_does_not_answer_the_game_says_to_install_xvfb()
    {
        using var folder = new TempFolder();
        // Here DISPLAY is set but names a server that is not expected to exist, so the game has to
        // notice the failed connection and not just a missing variable.
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", folder.Path, "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = ":9999", ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("xvfb", result.Stderr);
    }
}
