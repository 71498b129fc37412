using BattleKit.Backend.Hosting;

namespace BattleKit.Backend.Tests.Support;

/// <summary>A real backend on a loopback port with its own data directory, shared by one test class.</summary>
public sealed class BackendFixture : IAsyncLifetime, IAsyncDisposable
{
    private readonly TempDir _dir = new();

    public BackendHost Host { get; private set; } = null!;

    // Above the database's own waits (a pooled connection, a command), so a slow answer is the server's to give.
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(120) };

    public string DataDirectory => _dir.Path;

    public Action<BackendSettings>? Configure { get; init; }

    /// <summary>Started the ordinary way (no control routes, rate limits at their defaults) instead of as a test host.</summary>
    public bool AsPlainHost { get; init; }

    public async Task InitializeAsync() => Host = AsPlainHost
        ? await BackendHost.StartAsync(_dir.Path, Configure)
        : await BackendHost.StartTestHostAsync(_dir.Path, Configure);

    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Http.Dispose();
        _dir.Dispose();
    }

    /// <summary>A client on its own fresh device.</summary>
    public WireClient NewClient(string? deviceId = null) =>
        new(Http, Host.BaseUrl, deviceId ?? Guid.NewGuid().ToString("N"));
}
