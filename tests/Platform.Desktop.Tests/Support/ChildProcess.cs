using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests.Support;

/// <summary>How a child program ended.</summary>
public sealed record ChildResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Starts the built game or gallery host as a child: MonoGame allows one game per process and wants its main
/// thread, so each window test gets a process of its own.
/// </summary>
public static class ChildProcess
{
    /// <summary>The longest a child may print nothing before it counts as stuck.</summary>
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static string GalleryHost => Program("GalleryHost");

    public static string BattleKit => Program("BattleKit");

    public static string PlayHost => Program("PlayHost");

    static string Program(string name)
    {
        var path = typeof(ChildProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == name).Value!;
        Assert.True(File.Exists(path), $"{path} is missing: build the solution before running these tests");
        return Path.GetFullPath(path);
    }

    /// <summary>The window tests need a display; without one they fail and say how to get one.</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Fail("No display for the window tests: install xvfb and run them under xvfb-run -a (scripts/test does).");
    }

    /// <summary>
    /// Runs the program with <c>dotnet</c>. The child's HOME and XDG folders are a temporary folder of its own,
    /// so nothing it does (a default data folder, a font cache, Mesa's shader cache) lands in the user's home;
    /// <paramref name="environment"/> may set them otherwise, and a null value removes a variable.
    /// </summary>
    public static Task<ChildResult> RunAsync(string dll, IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null) =>
        RunAsync("dotnet", [dll, .. args], environment, null);

    /// <summary>As <see cref="RunAsync(string, IEnumerable{string}, IReadOnlyDictionary{string, string?}?)"/>, on a
    /// virtual display of its own, so no other window covers it and no other test moves its pointer.</summary>
    /// <remarks>A run with long quiet stretches (a whole battle played) gives its own <paramref name="limit"/>.</remarks>
    public static Task<ChildResult> RunOnOwnDisplayAsync(string dll, IEnumerable<string> args, string screen = "1280x720", TimeSpan? limit = null)
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup test installs it");
        return RunAsync("xvfb-run", ["-a", "-s", $"-screen 0 {screen}x24", "dotnet", dll, .. args], null, limit);
    }

    /// <summary>
    /// As <see cref="RunOnOwnDisplayAsync"/>, with another application's window on the same display (an xmessage
    /// box titled <paramref name="otherWindow"/>), for a test that moves the window system's focus between them.
    /// </summary>
    public static Task<ChildResult> RunBesideAnotherWindowAsync(string otherWindow, string dll, IEnumerable<string> args, string screen = "1280x720")
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup test installs it");
        Assert.True(File.Exists("/usr/bin/xmessage"), "xmessage is missing: scripts/setup test installs it (x11-utils)");
        return RunAsync("xvfb-run", ["-a", "-s", $"-screen 0 {screen}x24", "sh", "-c",
            "xmessage -title \"$0\" -geometry +900+40 \"$0\" & exec dotnet \"$@\"", otherWindow, dll, .. args], null, null);
    }

    /// <summary>Runs a shell script (<c>sh -c</c>, its arguments as $0, $1, ...) on a virtual display of its own, for a
    /// test that runs two programs side by side on one screen.</summary>
    public static Task<ChildResult> RunScriptOnOwnDisplayAsync(string script, IEnumerable<string> args, string screen = "1280x720")
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup test installs it");
        return RunAsync("xvfb-run", ["-a", "-s", $"-screen 0 {screen}x24", "sh", "-c", script, .. args], null, null);
    }

    /// <summary>Runs <paramref name="dll"/> as the unprivileged user 65534 (nobody) when the tests run as root, as CI does.</summary>
    public static Task<ChildResult> RunUnprivilegedAsync(string dll, IEnumerable<string> args) =>
        Environment.IsPrivilegedProcess
            ? RunAsync("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", dll, .. args], null, null)
            : RunAsync("dotnet", [dll, .. args], null, null);

    static async Task<ChildResult> RunAsync(string program, IReadOnlyList<string> args,
        IReadOnlyDictionary<string, string?>? environment, TimeSpan? limit)
    {
        using var home = new TempFolder();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["HOME"] = home.Path;
        start.Environment["XDG_DATA_HOME"] = home.File("data");
        start.Environment["XDG_CACHE_HOME"] = home.File("cache");
        start.Environment["XDG_CONFIG_HOME"] = home.File("config");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        // The limit is on silence, not on the whole run: a busy machine may stretch a run over any time, while the
        // game logs its progress (the frames run, each drive step) often enough that a long silence is a stuck run.
        var allowed = limit ?? Limit;
        using var timeout = new CancellationTokenSource(allowed);
        var stdout = ReadAsync(process.StandardOutput, timeout, allowed);
        var stderr = ReadAsync(process.StandardError, timeout, allowed);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            // What it printed tells where it stopped.
            Assert.Fail($"{string.Join(' ', args)} printed nothing for {allowed}\n{await stderr}\n{await stdout}");
        }
        return new ChildResult(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Reads a stream to its end; each line heard puts the run's limit off again.</summary>
    static async Task<string> ReadAsync(StreamReader reader, CancellationTokenSource limit, TimeSpan allowed)
    {
        var text = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            text.Append(line).Append('\n');
            try
            {
                limit.CancelAfter(allowed);
            }
            catch (ObjectDisposedException)
            {
                // The run is over; a last line came after it.
            }
        }
        return text.ToString();
    }
}
