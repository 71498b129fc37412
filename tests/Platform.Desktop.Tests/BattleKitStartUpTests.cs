using System.Diagnostics;
using System.Text.RegularExpressions;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The game started as a player starts it: the backend it uses, the device login and the start screen.
/// Each run is a child process with a window under the test run's display.
/// </summary>
public sealed partial class BattleKitStartUpTests
{
    // Ten seconds of game time: the engine's first ticks, the login answer and the screen after it.
    const string Frames = "600";

    [GeneratedRegex(@"logged in as user (\d+)")]
    private static partial Regex LoggedIn();

    [GeneratedRegex(@"embedded backend at http://127\.0\.0\.1:\d+, data in .+ \(process (\d+)\)")]
    private static partial Regex BackendProcessLine();

    /// <summary>Whether the process of that id has ended (or never was); one nobody has reaped yet counts as ended.</summary>
    static bool Ended(int id)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            if (stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z'))
                return true;
        }
        catch (IOException)
        {
            return true;
        }
        try
        {
            using var process = Process.GetProcessById(id);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    static async Task<(ChildResult Result, string UserId)> RunAndLogIn(string dataDir, string shot, params string[] extra)
    {
        ChildProcess.RequireDisplay();
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit,
            ["--data-dir", dataDir, "--frames", Frames, "--screenshot", shot, .. extra]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var login = LoggedIn().Match(result.Stderr);
        Assert.True(login.Success, "the game did not log in:\n" + result);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return (result, login.Groups[1].Value);
    }

    /// <summary>Every user id the server saw log in from this device, oldest first.</summary>
    static async Task<List<string>> DeviceLoginsOn(BackendHost host, string dataDir)
    {
        var device = File.ReadAllText(Path.Combine(dataDir, "device-id")).Trim();
        return await host.Store.ReadAsync(c => BattleKit.Backend.Storage.DbCommands.Query(c,
            "SELECT user_id FROM device_logins WHERE device_id = $device ORDER BY id", null,
            r => r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), ("$device", device)));
    }

    [Fact]
    public async Task Without_a_server_the_game_starts_its_own_backend_and_the_same_player_keeps_one_account()
    {
        using var folder = new TempFolder();
        var player = folder.File("player");

        var (first, firstId) = await RunAndLogIn(player, folder.File("first.png"));
        // A process of its own, stopped by the game before it ended.
        var backend = BackendProcessLine().Match(first.Stderr);
        Assert.True(backend.Success, first.ToString());
        Assert.True(Ended(int.Parse(backend.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)), "the backend outlived the game");
        var (_, secondId) = await RunAndLogIn(player, folder.File("second.png"));
        Assert.Equal(firstId, secondId);

        // The embedded backend kept its data beside the player's and was stopped: it opens again from there.
        await using var host = await BackendHost.StartAsync(Path.Combine(player, "server"));
        Assert.Equal([firstId, firstId], await DeviceLoginsOn(host, player));
    }

    [Fact]
    public async Task A_zero_filled_player_file_is_kept_and_told_and_the_restart_keeps_the_account()
    {
        using var folder = new TempFolder();
        var player = folder.File("player");
        var (_, firstId) = await RunAndLogIn(player, folder.File("first.png"));
        var file = Path.Combine(player, "save", "entries", "k_^game^engine^user.entry");
        var zeros = new byte[new FileInfo(file).Length];
        File.WriteAllBytes(file, zeros);

        var (second, secondId) = await RunAndLogIn(player, folder.File("second.png"));

        Assert.Equal(firstId, secondId);
        Assert.Contains("The local player file could not be read; it is kept as", second.Stderr);
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(player, "save", "damaged")));
        Assert.Equal(zeros, File.ReadAllBytes(kept));
    }

    [Fact]
    public async Task With_a_server_the_game_uses_that_backend_and_starts_none_of_its_own()
    {
        using var folder = new TempFolder();
        await using var host = await BackendHost.StartAsync(folder.File("shared-server"));
        var one = folder.File("one");
        var two = folder.File("two");

        var (result, oneId) = await RunAndLogIn(one, folder.File("one.png"), "--server", host.BaseUrl);
        var (_, twoId) = await RunAndLogIn(two, folder.File("two.png"), "--server", host.BaseUrl + "/");

        Assert.DoesNotContain("embedded backend", result.Stderr);
        Assert.False(Directory.Exists(Path.Combine(one, "server")), "an embedded backend was started beside the player");
        // Two players on one server are two accounts, each recorded against its own device.
        Assert.NotEqual(oneId, twoId);
        Assert.Equal([oneId], await DeviceLoginsOn(host, one));
        Assert.Equal([twoId], await DeviceLoginsOn(host, two));
    }

    [Fact]
    public async Task A_backend_that_cannot_start_leaves_the_game_running_offline()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var player = folder.File("player");
        Directory.CreateDirectory(player);
        // A file where the backend's folder should be: its database cannot be made.
        File.WriteAllText(Path.Combine(player, "server"), "not a folder");
        var shot = folder.File("offline.png");

        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", player, "--frames", Frames, "--screenshot", shot]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("the embedded backend did not start", result.Stderr);
        Assert.DoesNotMatch(LoggedIn(), result.Stderr);
        // Nothing is asked of the addresses in the settings file: there is no server to ask.
        Assert.DoesNotContain("check_time", result.Stderr);
        Assert.True(File.Exists(shot), result.ToString());
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Ctrl_C_or_a_stop_signal_closes_the_window_and_stops_the_embedded_backend(string signal)
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var player = folder.File("player");
        // A run started in the background inherits Ctrl+C as ignored, and the game rightly keeps it so;
        // the player's terminal delivers it, so the game starts with the default disposition.
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "--default-signal=INT", "dotnet", ChildProcess.BattleKit, "--data-dir", player })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var log = new System.Text.StringBuilder();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            // Played, not scripted: it runs until told to stop, which is once it has logged in.
            while (await game.StandardError.ReadLineAsync(limit.Token) is { } line)
            {
                log.AppendLine(line);
                if (LoggedIn().IsMatch(line))
                    break;
            }
            Assert.Matches(LoggedIn(), log.ToString());
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(limit.Token);
            log.Append(await game.StandardError.ReadToEndAsync(limit.Token));
            await game.WaitForExitAsync(limit.Token);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
        await stdout;

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{log}");
        // Stopped cleanly: the database opens again at once, with the account in it.
        await using var host = await BackendHost.StartAsync(Path.Combine(player, "server"));
        Assert.Single(await DeviceLoginsOn(host, player));
    }

    [Fact]
    public async Task A_game_ended_without_warning_takes_its_backend_with_it()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var player = folder.File("player");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { ChildProcess.BattleKit, "--data-dir", player })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var log = new System.Text.StringBuilder();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        int backend = 0;
        try
        {
            while (await game.StandardError.ReadLineAsync(limit.Token) is { } line)
            {
                log.AppendLine(line);
                if (BackendProcessLine().Match(line) is { Success: true } started)
                    backend = int.Parse(started.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (LoggedIn().IsMatch(line))
                    break;
            }
            Assert.True(backend > 0 && LoggedIn().IsMatch(log.ToString()), log.ToString());
            // SIGKILL: nothing of the game runs to stop its backend.
            game.Kill();
            await game.WaitForExitAsync(limit.Token);
            while (!Ended(backend))
                await Task.Delay(50, limit.Token);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            if (backend > 0 && !Ended(backend))
                Process.GetProcessById(backend).Kill();
        }
        await stdout;

        // It stopped rather than lingering on the player's database: that opens again with the account in it.
        await using var host = await BackendHost.StartAsync(Path.Combine(player, "server"));
        Assert.Single(await DeviceLoginsOn(host, player));
    }
}
