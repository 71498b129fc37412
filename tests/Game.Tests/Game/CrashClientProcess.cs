using System.Diagnostics;
using System.Globalization;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>The crash client as a process of its own, run to a stop point and killed there with SIGKILL.</summary>
public static class CrashClientProcess
{
    /// <summary>
    /// Runs the client to its stop point, returns the number it reported there, waits for <paramref name="before"/>
    /// (what must hold before the kill) and kills it.
    /// </summary>
    public static async Task<int> RunAndKillAsync(BackendFixture backend, string stop, string data, Func<Task>? before = null)
    {
        var host = backend.Host;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["HOME"] = data;
        foreach (var arg in new[] { typeof(BattleKit.CrashClient.Program).Assembly.Location, stop, data, RepoPaths.Assets, host.ApiUrl, host.Settings.ApplicationKey, host.Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture) }.Concat(host.TimeServerAddresses))
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            var read = process.StandardOutput.ReadLineAsync();
            var line = await read.WaitAsync(TimeSpan.FromSeconds(120));
            if (line is null || !line.StartsWith(stop + " ", StringComparison.Ordinal))
            {
                process.Kill();
                Assert.Fail("the client stopped early: " + line + await errors);
            }
            if (before is not null)
            {
                await before();
            }
            return int.Parse(line[(stop.Length + 1)..], CultureInfo.InvariantCulture);
        }
        catch (TimeoutException)
        {
            process.Kill();
            throw new TimeoutException("the client did not reach its point: " + await errors);
        }
        finally
        {
            // SIGKILL: nothing of the client's shutdown runs.
            if (!process.HasExited)
            {
                process.Kill();
            }
            await process.WaitForExitAsync();
        }
    }
}
