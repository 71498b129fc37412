using BattleKit.Platform.Services.Ads;
using BattleKit.Platform.Services.Analytics;
using BattleKit.Platform.Services.Auth;
using BattleKit.Platform.Services.Config;
using BattleKit.Platform.Services.Documents;
using BattleKit.Platform.Services.Events;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Messaging;
using BattleKit.Platform.Services.Realtime;
using BattleKit.Platform.Services.SignIn;
using BattleKit.Platform.Services.Storage;
using BattleKit.Platform.Services.Store;

namespace BattleKit.Platform.Services;

/// <summary>
/// One game client's connection to the service stand-ins of the backend. Each property is the client of one
/// service; they share the caller's identity, the HTTP connections and one event stream. Completions and events
/// arrive on worker threads: the game's adaptors hand them to its own callback queue.
/// </summary>
public sealed class ServicesClient : IDisposable
{
    private readonly ServiceHttp _http;
    private readonly EventStreamClient _stream;

    public ServicesClient(ServicesOptions options)
    {
        _http = new ServiceHttp(options);
        _stream = new EventStreamClient(_http);
        Database = new RealtimeDatabase(_http, _stream);
        Documents = new DocumentStore(_http);
        Storage = new CloudStorage(_http);
        RemoteConfig = new RemoteConfig(_http);
        Messaging = new PushMessaging(_http, _stream);
        Analytics = new AnalyticsClient(_http);
        Auth = new ServiceAuth(_http);
        SignIn = new SignInClient(_http);
        Store = new StoreClient(_http);
        Ads = new AdNetwork(_http);
    }

    public ServicesOptions Options => _http.Options;

    public RealtimeDatabase Database { get; }

    public DocumentStore Documents { get; }

    public CloudStorage Storage { get; }

    public RemoteConfig RemoteConfig { get; }

    public PushMessaging Messaging { get; }

    public AnalyticsClient Analytics { get; }

    public ServiceAuth Auth { get; }

    public SignInClient SignIn { get; }

    public StoreClient Store { get; }

    public AdNetwork Ads { get; }

    /// <summary>
    /// Whether the services can be used: "Available" when the backend answers, else the reason. The start-up
    /// of the service stack asks this first.
    /// </summary>
    public async Task<string> CheckDependenciesAsync()
    {
        try
        {
            await _http.SendAsync(HttpMethod.Get, "services/time", (string?)null, withAuth: false).ConfigureAwait(false);
            return "Available";
        }
        catch (ServiceException e)
        {
            return "Unavailable: " + e.Code;
        }
    }

    /// <summary>Whether the event stream is connected right now.</summary>
    public bool IsStreamConnected => _stream.IsConnected;

    public void Dispose()
    {
        _stream.Dispose();
        Database.Listeners.Stop();
        _http.Dispose();
    }
}
