using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services.Identity;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Platform.Services.Tests.Support;

/// <summary>
/// A real backend on a loopback port in a fresh data directory, and players with real sessions on it. Each test
/// class gets its own backend; clients made here are disposed with it.
/// </summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    private readonly List<IDisposable> _clients = [];
    private int _nextUser = 1000;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "bk-svc-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public Uri BaseAddress => new(Host.BaseUrl + "/");

    public ClanRoster Roster => Host.Services.GetRequiredService<ClanRoster>();

    public T Get<T>() where T : notnull => Host.Services.GetRequiredService<T>();

    /// <summary>The operator credential this backend was seeded with.</summary>
    public string OperatorToken { get; } = "operator-" + Guid.NewGuid().ToString("N");

    public async Task InitializeAsync() => Host = await BackendHost.StartTestHostAsync(DataDirectory, s => s.OperatorInitialToken = OperatorToken);

    /// <summary>Stops the backend and starts it again on the same data directory (a new port).</summary>
    public async Task RestartAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Host = await BackendHost.StartTestHostAsync(DataDirectory, s => s.OperatorInitialToken = OperatorToken);
    }

    /// <summary>A logged-in player: a fresh user id, its session token, and a services client acting as it.</summary>
    public async Task<Player> PlayerAsync(string? dataDirectory = null)
    {
        var uid = Interlocked.Increment(ref _nextUser).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var token = await Get<SessionService>().OpenAsync(uid, "device-" + uid, 0);
        var client = Client(() => token, dataDirectory, "device-" + uid);
        return new Player(uid, token, client);
    }

    public ServicesClient Client(Func<string?> session, string? dataDirectory = null, string? installation = null)
    {
        var client = new ServicesClient(new ServicesOptions
        {
            BaseAddress = BaseAddress,
            SessionToken = session,
            DataDirectory = dataDirectory,
            InstallationId = installation ?? Guid.NewGuid().ToString("N"),
            // A loaded machine may take longer than a player's network; only a failure waits this long.
            RequestTimeout = TimeSpan.FromSeconds(60),
        });
        lock (_clients)
        {
            _clients.Add(client);
        }
        return client;
    }

    /// <summary>Makes players approved members of a clan (as the clan operations record it).</summary>
    public async Task JoinAsync(string clanId, string role, params Player[] players)
    {
        foreach (var p in players)
        {
            await Roster.SetAsync(clanId, p.Uid, ClanStanding.Approved, role);
        }
    }

    public HttpClient Http(string? token)
    {
        var http = new HttpClient { BaseAddress = BaseAddress };
        if (token is not null)
        {
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }
        lock (_clients)
        {
            _clients.Add(http);
        }
        return http;
    }

    public async Task DisposeAsync()
    {
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record Player(string Uid, string Token, ServicesClient Client);
