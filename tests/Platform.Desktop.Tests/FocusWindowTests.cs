using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The window's focus as the window system moves it: the game started as shipped (its embedded backend, a new
/// player at home) hears another application's window take the focus and schedules its reminders, and cancels
/// them all when the focus comes back.
/// </summary>
public sealed class FocusWindowTests
{
    [Fact]
    public async Task Another_window_taking_the_focus_schedules_the_reminders_and_the_focus_back_cancels_them()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("focus-steps.txt");
        File.WriteAllLines(script,
        [
            $"wait {SceneShots.Home}",
            "focus BattleKit",
            "frames 30",
            "focus Other",
            "frames 30",
            "focus BattleKit",
            "frames 10",
        ]);
        var result = await ChildProcess.RunBesideAnotherWindowAsync("Other", ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var log = (result.Stdout + result.Stderr).Split('\n');

        int Line(string text, int after = -1)
        {
            var at = Array.FindIndex(log, after + 1, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(at >= 0, $"no line '{text}' after line {after}:\n{string.Join('\n', log)}");
            return at;
        }

        // In front at home first, then another window takes the focus: the new player's free chest and free
        // coins are reminded of; then the game is in front again and every reminder is taken away.
        var front = Line("done: focus BattleKit");
        var away = Line("in the background: reminders scheduled:", front);
        Assert.Contains("FreeChest", log[away], StringComparison.Ordinal);
        Assert.Contains("FreeCoin", log[away], StringComparison.Ordinal);
        var lost = Line("done: focus Other", front);
        Assert.True(away < lost, "the reminders came after the drive saw the focus go");
        var back = Line("in front again: every reminder cancelled", lost);
        Assert.True(back < Line("done: focus BattleKit", lost));
    }
}
