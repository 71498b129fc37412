using BattleKit.Backend.Hosting;
using BattleKit.Platform.Services;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>
/// A real backend on loopback with the service stand-ins, an engine in a headless runtime, and the service
/// clients the adaptors use. Each engine has a runtime of its own, so every adaptor starts fresh.
/// </summary>
public sealed class AdaptorBackend : IAsyncLifetime
{
    readonly string _backendDirectory = Path.Combine(Path.GetTempPath(), "kestro-adaptors-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> _owned = [];

    public BackendHost Host { get; private set; } = null!;

    public string OperatorToken { get; } = "operator-" + Guid.NewGuid().ToString("N");

    public EngineHarness? Harness { get; private set; }

    public ServicesClient Services { get; private set; } = null!;

    /// <summary>The session token the services act under ("" before a login).</summary>
    public string SessionToken { get; set; } = "";

    public async Task InitializeAsync()
    {
        Host = await BackendHost.StartTestHostAsync(_backendDirectory, s => s.OperatorInitialToken = OperatorToken);
        Services = NewClient(() => SessionToken);
    }

    public ServicesClient NewClient(Func<string?> session)
    {
        var client = new ServicesClient(new ServicesOptions { BaseAddress = new Uri(Host.BaseUrl + "/"), SessionToken = session, RequestTimeout = TimeSpan.FromSeconds(60) });
        _owned.Add(client);
        return client;
    }

    /// <summary>An engine bound to this backend; its Start runs on the first frame.</summary>
    public EngineHarness StartEngine(Action<RecordingEngine>? configure = null, bool step = true)
    {
        Harness?.Dispose();
        Harness = new EngineHarness(e =>
        {
            AdaptorServices.Current = Services;
            e.ApiUrl = Host.BaseUrl;
            e.ApplicationKey = Host.Settings.ApplicationKey;
            e._timeServerAddresses = [];
            configure?.Invoke(e);
        });
        if (step)
        {
            Harness.Runner.Step();
        }
        return Harness;
    }

    /// <summary>Puts application-data rows into the engine, as a load would.</summary>
    public static void SetApplicationData(params ApplicationData[] rows) =>
        RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, rows.ToList());

    public async Task DisposeAsync()
    {
        Harness?.Dispose();
        foreach (var d in _owned)
        {
            d.Dispose();
        }
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_backendDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Records callbacks and where they ran: the frame loop's step draining the engine's queue counts as the main
/// thread (the test steps the frames itself); anything else, such as a service worker, is marked "@off-main".
/// </summary>
public sealed class MainThreadProbe
{
    readonly List<string> _calls = [];

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls)
            {
                return [.. _calls];
            }
        }
    }

    public int Count(string name) => Calls.Count(c => c == name);

    /// <summary>A callback that notes its name, failing the note when it runs off the main thread or outside the drain.</summary>
    public void Note(string name)
    {
        var stack = Environment.StackTrace;
        var onMain = stack.Contains("HeadlessRunner.Step", StringComparison.Ordinal);
        var inDrain = stack.Contains(nameof(KestroTaskQueueHelper.ProcessNextQueueTask), StringComparison.Ordinal);
        lock (_calls)
        {
            _calls.Add(onMain && inDrain ? name : name + "@off-main");
        }
    }

    public Action Callback(string name) => () => Note(name);
}
