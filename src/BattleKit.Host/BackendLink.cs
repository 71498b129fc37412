using BattleKit.Backend.Api;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Logging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace BattleKit.App;

/// <summary>
/// The backend the game talks to: one given with --server, or one started inside the game on a free loopback
/// port with its data beside the player's. The embedded start runs in the background while the window opens;
/// the start scene polls <see cref="IsReady"/> each frame.
/// </summary>
public sealed class BackendLink : IAsyncDisposable
{
    /// <summary>The embedded backend's folder under the player's data directory.</summary>
    public const string ServerFolder = "server";

    /// <summary>How long the embedded backend's open requests may run on once the game closes.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(300);

    static readonly TimeSpan WarmUpTimeOut = TimeSpan.FromSeconds(30);

    readonly CancellationTokenSource _stopping = new();

    readonly Task _starting;
    readonly Lock _state = new();
    BackendHost? _host;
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

    /// <summary>A backend someone else runs, such as "http://127.0.0.1:8080".</summary>
    public static BackendLink Remote(Uri server) => new(server.ToString().TrimEnd('/'));

    /// <summary>Starts the embedded backend in the background, keeping its data in DIR/server.</summary>
    public static BackendLink StartEmbedded(string playerDirectory, Log log) =>
        new(Path.Combine(playerDirectory, ServerFolder), log);

    /// <summary>True when started inside the game (no --server).</summary>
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
            using var answer = await client.PostAsync($"{baseUrl}{ApiRegistration.PortalPrefix}/{applicationKey}/Login",
                content, _stopping.Token).ConfigureAwait(false);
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

    void OnHostStopping()
    {
        Action? action;
        lock (_state)
            action = _disposing ? null : _stoppedFromOutside;
        action?.Invoke();
    }

    void Publish(string baseUrl, IEnumerable<string> regions)
    {
        lock (_state)
        {
            BaseUrl = baseUrl;
            _timeServers = [.. regions.Select(r => $"{baseUrl}/{r}/default/check_time")];
            _apiUrl = baseUrl + ApiRegistration.PortalPrefix;
        }
    }

    /// <summary>Stops the embedded backend (after its start, if that is still running); nothing for --server.</summary>
    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _starting.ConfigureAwait(false);
        _stopping.Dispose();
        BackendHost? stopping;
        lock (_state)
        {
            _disposing = true;
            stopping = _host;
            _host = null;
        }
        if (stopping is null)
            return;
        await stopping.StopAsync(StopGrace).ConfigureAwait(false);
        await stopping.DisposeAsync().ConfigureAwait(false);
    }
}
