using BattleKit.Backend.Accounts;
using BattleKit.Backend.Api;
using BattleKit.Backend.Services;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace BattleKit.Backend.Hosting;

/// <summary>
/// The backend as an object: the game's executable and the tests start it in-process on a free loopback port,
/// the stand-alone program on the addresses given by --urls. <see cref="BaseUrl"/> is what the client takes as
/// its ApiUrl (no trailing slash).
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string LoopbackAnyPort = "http://127.0.0.1:0";
    public const string SettingsFileName = "backend.settings.json";

    private readonly WebApplication _app;

    private BackendHost(WebApplication app, string baseUrl, string dataDirectory)
    {
        _app = app;
        BaseUrl = baseUrl;
        DataDirectory = dataDirectory;
    }

    /// <summary>Base address, such as "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>The client's ApiUrl for this server (requests go to ApiUrl + "/" + ApplicationKey + "/" + name).</summary>
    public string ApiUrl => BaseUrl + Api.ApiRegistration.PortalPrefix;

    /// <summary>The three time-check endpoints, in the client's order (US-west, Asia-north-east, Europe-west).</summary>
    public IReadOnlyList<string> TimeServerAddresses =>
        [.. Settings.TimeCheckRegions.Select(r => $"{BaseUrl}/{r}/default/check_time")];

    public string DataDirectory { get; }

    public IServiceProvider Services => _app.Services;

    public BackendSettings Settings => _app.Services.GetRequiredService<BackendSettings>();

    public BackendStore Store => _app.Services.GetRequiredService<BackendStore>();

    /// <summary>The server clock; in-process tests move it with <see cref="BackendClock.Offset"/>.</summary>
    public BackendClock Clock => _app.Services.GetRequiredService<BackendClock>();

    /// <summary>Latency and failure of the time-check endpoints (what the /control route sets).</summary>
    public TimeCheck.TimeCheckState TimeCheck => _app.Services.GetRequiredService<TimeCheck.TimeCheckState>();

    /// <summary>Starts an embedded backend on a free loopback port and returns it; dispose to stop.</summary>
    public static Task<BackendHost> StartAsync(string dataDirectory, Action<BackendSettings>? configure = null) =>
        StartAsync(dataDirectory, LoopbackAnyPort, configure);

    /// <summary>
    /// Starts a backend for a test suite on a free loopback port: the "/control" routes are on, and the per-address
    /// rate limits are raised (every client of a suite shares 127.0.0.1). Quotas stay at their defaults.
    /// </summary>
    public static Task<BackendHost> StartTestHostAsync(string dataDirectory, Action<BackendSettings>? configure = null) =>
        StartAsync(dataDirectory, LoopbackAnyPort, s =>
        {
            s.EnableTestControl = true;
            s.RaiseRateLimitsForTests();
            configure?.Invoke(s);
        });

    /// <summary>Starts a backend on <paramref name="urls"/> (";"-separated, as ASP.NET's --urls).</summary>
    public static async Task<BackendHost> StartAsync(
        string dataDirectory, string urls, Action<BackendSettings>? configure = null, string[]? args = null,
        CancellationToken ct = default)
    {
        var app = Build(dataDirectory, urls, configure, args ?? []);
        await app.StartAsync(ct).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var baseUrl = (addresses?.Addresses.FirstOrDefault() ?? urls.Split(';')[0]).TrimEnd('/');
        return new BackendHost(app, baseUrl, Path.GetFullPath(dataDirectory));
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C or SIGTERM in the stand-alone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Stops, giving requests still running at most <paramref name="grace"/> before their connections are cut
    /// (a game closing its window does not wait for a long poll of its own).
    /// </summary>
    public async Task StopAsync(TimeSpan grace)
    {
        using var cut = new CancellationTokenSource(grace);
        await _app.StopAsync(cut.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static WebApplication Build(string dataDirectory, string urls, Action<BackendSettings>? configure, string[] args)
    {
        var dataDir = Path.GetFullPath(dataDirectory);
        if (args.Any(a => a.Contains("OperatorInitialToken", StringComparison.OrdinalIgnoreCase) ||
                          a.Contains("OperatorTokenHash", StringComparison.OrdinalIgnoreCase) ||
                          (a.Contains("Operators", StringComparison.OrdinalIgnoreCase) && a.Contains("TokenHash", StringComparison.OrdinalIgnoreCase))))
        {
            throw new InvalidOperationException(
                "The operator credential is never given on the command line (other users can read it there); " +
                "set Backend__OperatorInitialToken in the environment or Backend:OperatorTokenFile.");
        }
        Directory.CreateDirectory(dataDir);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(urls);
        builder.Configuration.AddJsonFile(Path.Combine(dataDir, SettingsFileName), optional: true, reloadOnChange: false);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Request lines would be noise at load, and request bodies carry tokens: only warnings are logged.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        var settings = new BackendSettings();
        builder.Configuration.GetSection(BackendSettings.SectionName).Bind(settings);
        configure?.Invoke(settings);

        // Bodies beyond the caps are cut off by the server itself, whatever a client declares.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(settings.MaxRequestBytes, settings.MaxUploadBytes) + 64 * 1024);
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(o =>
        {
            o.MultipartBodyLengthLimit = settings.MaxUploadBytes + 64 * 1024;
            o.ValueCountLimit = 64;
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new BackendPaths(dataDir));
        builder.Services.AddSingleton(_ => new BackendClock());
        builder.Services.AddSingleton(sp =>
        {
            var store = new BackendStore(StoreProvider.For(dataDir, settings.Database));
            store.Migrate(CoreSchema.Module, CoreSchema.Steps);
            return store;
        });
        builder.Services.AddSingleton<SessionService>();
        builder.Services.AddSingleton(sp => new SignInTokens(
            SigningKey.LoadOrCreate(sp.GetRequiredService<BackendStore>(), settings.SignInSigningKey),
            TimeSpan.FromMinutes(sp.GetRequiredService<ServicesSettings>().SignInTokenMinutes)));
        builder.Services.AddSingleton<PublicAddress>();
        builder.Services.AddSingleton<Quotas.RateLimiter>();
        builder.Services.AddBattleKitApi();
        builder.Services.AddBattleKitServices(settings);

        var app = builder.Build();
        // Open and migrate the store before the first request, so a broken database fails the start.
        _ = app.Services.GetRequiredService<BackendStore>();
        // The signing key is made (or read) at start, not at the first social login.
        _ = app.Services.GetRequiredService<SignInTokens>();
        app.MapBattleKitApi();
        app.MapBattleKitServices();
        return app;
    }
}
