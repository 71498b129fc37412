/*
 * Runs the backend as a child process and ties its life to one object. StartAsync launches it and
 * reads its output until the readiness line reveals the address, and only then creates the
 * instance. KillAsync ends the process abruptly, and DisposeAsync does the same first if it is
 * still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BattleKit.Backend.Tests.Support;

/// <summary>The backend as a separate process (`dotnet Backend.dll --urls ... --data-dir ...`), for crash tests.</summary>
public sealed partial class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    [GeneratedRegex("listening on (http://\\S+)")]
    private static partial Regex Ready();

    /// <summary>
    /// Waits up to 60 seconds for the readiness line. Running out of time cancels the read and
    /// throws, while output that ends early means the process exited and throws the exception at
    /// the bottom.
    /// </summary>
    public static async Task<BackendProcess> StartAsync(string dataDir, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = typeof(BattleKit.Backend.Program).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, which is why the address has to be read back
        // from the output.
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        // Drains the error stream in the background; a full pipe would block the child on its next
        // write.
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Ready().Match(line) is { Success: true } m)
            {
                // The rest of the output needs draining too, now that the loop no longer reads it.
                _ = process.StandardOutput.ReadToEndAsync();
                return new BackendProcess(process, m.Groups[1].Value.TrimEnd('/'));
            }
        }
        throw new InvalidOperationException("The backend exited before it was ready.");
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            await KillAsync();
        }
        _process.Dispose();
    }
}
