using System.Diagnostics;
using System.Runtime.InteropServices;
using BattleKit.Backend.Api;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Logging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace BattleKit.App;

/// <summary>
/// The backend the game talks to: one given with --server, or one the game starts on a free loopback port with its
/// data beside the player's, either as a process of its own (the played game: the server's memory, threads and
/// pauses stay out of the game's) or inside the game. The start runs in the background while the window opens;
/// the start scene polls <see cref="IsReady"/> each frame.
/// </summary>
public sealed class BackendLink : IAsyncDisposable
{
    /// <summary>The embedded backend's folder under the player's data directory.</summary>
    public const string ServerFolder = "server";

    /// <summary>How long the embedded backend's open requests may run on once the game closes.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(300);

    static readonly TimeSpan WarmUpTimeOut = TimeSpan.FromSeconds(30);

    /// <summary>How long the game waits for its backend process to stop before ending it.</summary>
    static readonly TimeSpan ProcessStopWait = TimeSpan.FromSeconds(5);

    const string ListeningLine = "BattleKit backend listening on ";
    const string TimeChecksLine = "BattleKit backend time checks: ";
    const string CouldNotStartLine = "BattleKit backend could not start: ";

    readonly CancellationTokenSource _stopping = new();

    readonly Task _starting;
    readonly Lock _state = new();
    BackendHost? _host;
    Process? _process;
    Task _output = Task.CompletedTask;
    PosixSignalRegistration[] _signals = [];
    string? _apiUrl;
    string[] _timeServers = [];
    string? _error;
    Action? _stoppedFromOutside;
    bool _disposing;

    BackendLink(string baseUrl)
    {
        Embedded = false;
        Publish(baseUrl, new BackendSettings().TimeCheckRegions);
        _starting = Task.CompletedTask;
    }

    BackendLink(string serverDirectory, Log log)
    {
        Embedded = true;
        ServerDirectory = serverDirectory;
        // Building the host takes a good part of a second before its first await; the window must not wait for it.
        _starting = Task.Run(() => StartAsync(serverDirectory, log));
    }

    BackendLink(string serverDirectory, Log log, ProcessStartInfo process)
    {
        Embedded = true;
        ServerDirectory = serverDirectory;
        // The backend no longer hears the player's Ctrl+C in this process: the game takes it, as the in-process one did.
        _signals = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
        // The process is made here, before the window opens, never beside it: the window's libraries run helpers of
        // their own through pipes that children inherit (D-Bus looking for a session bus, for one), and a backend
        // forked at that moment would hold such a pipe open for its whole life while the window waits for its end.
        Process? started = null;
        string? failure = null;
        try
        {
            started = Process.Start(process) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            failure = e.Message;
        }
        _starting = started is null
            ? Task.Run(() => StartInsteadAsync(failure!, serverDirectory, log))
            : Task.Run(() => StartProcessAsync(started, serverDirectory, log));
    }

    /// <summary>The backend program could not be run: the backend starts inside the game instead.</summary>
    async Task StartInsteadAsync(string failure, string serverDirectory, Log log)
    {
        log.Warning("backend", $"the backend program did not start ({failure}); starting it inside the game");
        await StartAsync(serverDirectory, log).ConfigureAwait(false);
    }

    /// <summary>A backend someone else runs, such as "http://127.0.0.1:8080".</summary>
    public static BackendLink Remote(Uri server) => new(server.ToString().TrimEnd('/'));

    /// <summary>Starts the embedded backend in the background, keeping its data in DIR/server.</summary>
    public static BackendLink StartEmbedded(string playerDirectory, Log log) =>
        new(Path.Combine(playerDirectory, ServerFolder), log);

    /// <summary>
    /// Starts the backend as a process of its own from the game's folder, keeping its data in DIR/server; it stops
    /// when the game closes it, and by itself when the game has gone. Inside the game when its program is not there.
    /// </summary>
    public static BackendLink StartOwnProcess(string playerDirectory, Log log)
    {
        var serverDirectory = Path.Combine(playerDirectory, ServerFolder);
        if (ProcessStart(serverDirectory) is { } start)
            return new BackendLink(serverDirectory, log, start);
        log.Warning("backend", $"no backend program beside the game in {AppContext.BaseDirectory}; starting it inside the game");
        return new BackendLink(serverDirectory, log);
    }

    /// <summary>The backend program of the game's folder, run by the same .NET host as the game.</summary>
    static ProcessStartInfo? ProcessStart(string serverDirectory)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Backend.dll");
        if (!File.Exists(program) || !File.Exists(Path.ChangeExtension(program, ".runtimeconfig.json")))
            return null;
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { program, "--urls", BackendHost.LoopbackAnyPort, "--data-dir", serverDirectory, "--stop-when-input-closes" })
            start.ArgumentList.Add(argument);
        // One player's server: the workstation collector, not one heap per core.
        start.Environment["DOTNET_gcServer"] = "0";
        return start;
    }

    /// <summary>True when the game started it (no --server), in its own process or inside the game.</summary>
    public bool Embedded { get; }

    public string? ServerDirectory { get; }

    /// <summary>True once the addresses are known: at once for --server, after the start for the embedded one.</summary>
    public bool IsReady
    {
        get
        {
            lock (_state)
                return _apiUrl is not null;
        }
    }

    /// <summary>Why the embedded backend did not start; the game then runs on its local data.</summary>
    public string? Error
    {
        get
        {
            lock (_state)
                return _error;
        }
    }

    /// <summary>The client's ApiUrl (base address + "/portal/api"), or null before the start.</summary>
    public string? ApiUrl
    {
        get
        {
            lock (_state)
                return _apiUrl;
        }
    }

    /// <summary>The three time-check addresses in the client's order.</summary>
    public IReadOnlyList<string> TimeServers
    {
        get
        {
            lock (_state)
                return _timeServers;
        }
    }

    /// <summary>The base address, such as "http://127.0.0.1:41234", or null before the start.</summary>
    public string? BaseUrl { get; private set; }

    async Task StartAsync(string serverDirectory, Log log)
    {
        BackendHost started;
        try
        {
            started = await BackendHost.StartAsync(serverDirectory).ConfigureAwait(false);
            lock (_state)
                _host = started;
            // The embedded host listens for Ctrl+C and SIGTERM itself; when they stop it, the game ends too.
            started.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(OnHostStopping);
            Publish(started.BaseUrl, started.Settings.TimeCheckRegions);
            log.Info("backend", $"embedded backend at {started.BaseUrl}, data in {started.DataDirectory}");
        }
        catch (Exception e)
        {
            lock (_state)
                _error = e.Message;
            log.Error("backend", $"the embedded backend did not start: {e.Message}");
            return;
        }
        await WarmUpAsync(started.BaseUrl, started.Settings.ApplicationKey).ConfigureAwait(false);
    }

    async Task StartProcessAsync(Process process, string serverDirectory, Log log)
    {
        lock (_state)
            _process = process;
        string? lastError = null;
        var errors = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                if (line.StartsWith(CouldNotStartLine, StringComparison.Ordinal))
                    lastError = line[CouldNotStartLine.Length..];
                else
                    log.Warning("backend", line);
            }
        });
        string[]? timeChecks = null;
        string? baseUrl = null;
        try
        {
            while (baseUrl is null && await process.StandardOutput.ReadLineAsync(_stopping.Token).ConfigureAwait(false) is { } line)
            {
                if (line.StartsWith(TimeChecksLine, StringComparison.Ordinal))
                    timeChecks = line[TimeChecksLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                else if (line.StartsWith(ListeningLine, StringComparison.Ordinal))
                    baseUrl = line[ListeningLine.Length..].Split(' ')[0].TrimEnd('/');
                else
                    log.Info("backend", line);
            }
        }
        catch (OperationCanceledException)
        {
            // The game closed before its backend listened; closing stops it. The cancelled read may still be
            // pending, so the output is not read again: the few lines left fit in the pipe.
            _output = errors;
            return;
        }
        // Read to the end, so the server never blocks on a full pipe, and told if it ends while the game plays.
        _output = DrainAsync(process, errors, log);
        if (baseUrl is null)
        {
            await errors.ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            var error = lastError ?? $"the backend program ended with exit code {process.ExitCode}";
            lock (_state)
                _error = error;
            log.Error("backend", $"the embedded backend did not start: {error}");
            return;
        }
        if (timeChecks is null)
            Publish(baseUrl, new BackendSettings().TimeCheckRegions);
        else
            PublishAddresses(baseUrl, timeChecks);
        log.Info("backend", $"embedded backend at {baseUrl}, data in {Path.GetFullPath(serverDirectory)} (process {process.Id})");
        await WarmUpAsync(baseUrl, new BackendSettings().ApplicationKey).ConfigureAwait(false);
    }

    async Task DrainAsync(Process process, Task errors, Log log)
    {
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
            log.Info("backend", line);
        await errors.ConfigureAwait(false);
        await process.WaitForExitAsync().ConfigureAwait(false);
        bool closing;
        lock (_state)
            closing = _disposing;
        if (!closing && BaseUrl is not null)
            log.Warning("backend", $"the embedded backend stopped (exit code {process.ExitCode}); the game goes on with its local data");
    }

    /// <summary>
    /// A request the game does not need, sent as soon as the backend listens: the first request a server gets
    /// builds its routes and readies its request path, which would otherwise fall on the player's login. It goes
    /// to the login address with an empty envelope, which the backend refuses without touching any account.
    /// </summary>
    async Task WarmUpAsync(string baseUrl, string applicationKey)
    {
        try
        {
            using var client = new HttpClient { Timeout = WarmUpTimeOut };
            using var content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{baseUrl}{ApiRegistration.PortalPrefix}/{applicationKey}/Login") { Content = content };
            // Only the answer's arrival matters, never its body, whatever size a server sends.
            using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Only the login pays for the routes then.
        }
    }

    /// <summary>What to do when the embedded backend is stopped by a signal rather than by the game (close the window).</summary>
    public void WhenStoppedFromOutside(Action action)
    {
        lock (_state)
            _stoppedFromOutside = action;
    }

    void OnSignal(PosixSignalContext context)
    {
        Action? action;
        lock (_state)
            action = _disposing ? null : _stoppedFromOutside;
        // Before the window can close, the signal keeps its usual meaning.
        if (action is null)
            return;
        context.Cancel = true;
        action();
    }

    void OnHostStopping()
    {
        Action? action;
        lock (_state)
            action = _disposing ? null : _stoppedFromOutside;
        action?.Invoke();
    }

    void Publish(string baseUrl, IEnumerable<string> regions) =>
        PublishAddresses(baseUrl, [.. regions.Select(r => $"{baseUrl}/{r}/default/check_time")]);

    void PublishAddresses(string baseUrl, string[] timeServers)
    {
        lock (_state)
        {
            BaseUrl = baseUrl;
            _timeServers = timeServers;
            _apiUrl = baseUrl + ApiRegistration.PortalPrefix;
        }
    }

    /// <summary>Stops the embedded backend (after its start, if that is still running); nothing for --server.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_state)
            _disposing = true;
        foreach (var signal in _signals)
            signal.Dispose();
        _stopping.Cancel();
        await _starting.ConfigureAwait(false);
        _stopping.Dispose();
        BackendHost? stopping;
        Process? process;
        lock (_state)
        {
            stopping = _host;
            _host = null;
            process = _process;
            _process = null;
        }
        if (process is not null)
        {
            await StopProcessAsync(process).ConfigureAwait(false);
            return;
        }
        if (stopping is null)
            return;
        await stopping.StopAsync(StopGrace).ConfigureAwait(false);
        await stopping.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Closing its input is the stop; one that does not stop in time is ended.</summary>
    async Task StopProcessAsync(Process process)
    {
        using (process)
        {
            try
            {
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // It has gone already.
            }
            using var wait = new CancellationTokenSource(ProcessStopWait);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
                await _output.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended meanwhile.
                }
                // The kill is only sent: the close is over once the process has gone.
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
        }
    }
}
