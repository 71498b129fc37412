using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The account screens in the window: the running game reached home and the header opens the settings and the
/// profile under real mouse clicks from xdotool; the developer scenes show the popups at 1280x720 and the
/// settings redrawing the screen in another language.
/// </summary>
public sealed class AccountWindowTests
{
    static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);

    /// <summary>The game on a virtual display of its own, its log read line by line as it comes.</summary>
    sealed class RunningGame : IDisposable
    {
        readonly Process _process;
        readonly TempFolder _home = new();
        readonly ConcurrentQueue<string> _lines = new();
        readonly SemaphoreSlim _arrived = new(0);
        string _display = "";
        string _authority = "";

        public RunningGame(string dataDirectory)
        {
            var start = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in (string[])["-a", "-s", "-screen 0 1280x720x24", "sh", "-c",
                         "echo \"display=$DISPLAY auth=$XAUTHORITY\" >&2; exec dotnet \"$0\" --data-dir \"$1\"", ChildProcess.BattleKit, dataDirectory])
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["HOME"] = _home.Path;
            start.Environment["XDG_DATA_HOME"] = _home.File("data");
            start.Environment["XDG_CACHE_HOME"] = _home.File("cache");
            start.Environment["XDG_CONFIG_HOME"] = _home.File("config");
            _process = new Process { StartInfo = start };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                if (e.Data.StartsWith("display=", StringComparison.Ordinal))
                {
                    var parts = e.Data.Split(' ');
                    _display = parts[0]["display=".Length..];
                    _authority = parts[1]["auth=".Length..];
                }
                _lines.Enqueue(e.Data);
                _arrived.Release();
            };
            _process.OutputDataReceived += (_, _) => { };
            _process.Start();
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
        }

        public string Log => string.Join('\n', _lines);

        /// <summary>Waits for a log line holding the text, counting from the given line.</summary>
        public async Task<int> WaitForAsync(string text, int from = 0)
        {
            using var limit = new CancellationTokenSource(Bound);
            while (true)
            {
                var all = _lines.ToArray();
                for (var i = from; i < all.Length; i++)
                {
                    if (all[i].Contains(text, StringComparison.Ordinal))
                        return i + 1;
                }
                Assert.False(_process.HasExited, $"the game ended before \"{text}\":\n{Log}");
                try
                {
                    await _arrived.WaitAsync(TimeSpan.FromSeconds(1), limit.Token);
                }
                catch (OperationCanceledException)
                {
                    Assert.Fail($"no \"{text}\" within {Bound}:\n{Log}");
                }
            }
        }

        /// <summary>A click of the left button at a point of the game's 1280x720 window.</summary>
        public async Task ClickAsync(int x, int y)
        {
            var window = (await XdotoolAsync("search", "--sync", "--name", "^BattleKit$")).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            await XdotoolAsync("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
        }

        async Task<string> XdotoolAsync(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = _display;
            start.Environment["XAUTHORITY"] = _authority;
            using var xdotool = Process.Start(start)!;
            var output = xdotool.StandardOutput.ReadToEndAsync();
            var errors = xdotool.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(Bound);
            await xdotool.WaitForExitAsync(limit.Token);
            Assert.True(xdotool.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {await errors}");
            return await output;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
            _home.Dispose();
        }
    }

    [Fact]
    public async Task From_home_the_header_opens_the_settings_and_the_profile_under_real_clicks()
    {
        ChildProcess.RequireDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/setup test installs it");
        using var folder = new TempFolder();
        using var game = new RunningGame(folder.File("data"));

        var line = await game.WaitForAsync("interactive: Home");
        await game.WaitForAsync("display=");
        // A new player is met by the guide: its four opening speeches are read and closed by their OK button, after
        // which its hand only points at the first castle.
        line = await game.WaitForAsync("Tutorial Start", line);
        for (var speech = 0; speech < 4; speech++)
        {
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            await game.ClickAsync(1136, 636);
        }
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        // The header's settings button, then the popup's OK once its opening is over.
        await game.ClickAsync(1208, 42);
        line = await game.WaitForAsync("settings shown", line);
        await game.ClickAsync(770, 560);
        // The header's avatar opens the profile.
        await game.ClickAsync(52, 44);
        await game.WaitForAsync("profile shown", line);

        Assert.DoesNotContain("[Error]", game.Log);
    }

    [Fact]
    public async Task The_settings_and_the_profile_are_drawn_whole_at_1280x720()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var settings = await SceneShots.TakeAsync(folder, "AccountShowcaseSettings", "SettingPanel", 92);
        Assert.True(settings.InkShare(440, 70, 400, 50) > 0.02, "the settings title is not written");
        // The music switch is on (green), the quit button red, every caption written.
        Assert.True(settings.Share(480, 192, 60, 30, c => c.G > 150 && c.R < 150) > 0.5, "the music switch is not drawn on");
        Assert.True(settings.Share(420, 535, 180, 45, c => c.R > 180 && c.G < 110) > 0.4, "no quit button");
        Assert.True(settings.InkShare(660, 190, 200, 40) > 0.02, "the terms button has no caption");

        var profile = await SceneShots.TakeAsync(folder, "AccountShowcaseProfile", "UserInfoPanel", 92);
        Assert.True(profile.InkShare(340, 180, 300, 40) > 0.02, "the player's name is not written");
        Assert.True(profile.InkShare(900, 190, 200, 40) > 0.02, "the health figure is not written");
        Assert.True(profile.Share(900, 555, 200, 40, c => c.R > 180 && c.G < 110) > 0.4, "no delete button");
    }

    [Fact]
    public async Task Switching_the_language_in_the_settings_redraws_the_popup_and_home_in_the_new_language()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        // The popup has opened by the first picture; the scene switches the language 80 frames after opening it.
        var pictures = await SceneShots.TakeAsync(folder, "AccountShowcaseLanguage", "SettingPanel", [32, 100]);
        var (before, after) = (pictures[0], pictures[1]);

        // The settings title, a button caption and a home tab change their words; the frame stays.
        Assert.NotEqual(before.Region(520, 75, 240, 45), after.Region(520, 75, 240, 45));
        Assert.NotEqual(before.Region(660, 190, 200, 40), after.Region(660, 190, 200, 40));
        Assert.NotEqual(before.Region(20, 655, 120, 35), after.Region(20, 655, 120, 35));
        Assert.Equal(before.Region(142, 300, 6, 40), after.Region(142, 300, 6, 40));
    }
}
