using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.Storage;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models.Application;
using KestroSDK.Client;

namespace BattleKit.Tests.Game;

/// <summary>The game's engine, with the time-server list a test points at its backend.</summary>
public sealed class GameEngine : ApiManager
{
    public new ref string[] _timeServerAddresses => ref base._timeServerAddresses;

    /// <summary>Whether the engine replaced the local user with the server's copy in this run.</summary>
    public bool ReplacedLocalUser
    {
        get => _isReloadRequired;
        set => _isReloadRequired = value;
    }

    /// <summary>Whether the remote application data counts as loaded.</summary>
    public bool FirebaseDataLoaded
    {
        get => _isFirebaseApplicationDataLoaded;
        set => _isFirebaseApplicationDataLoaded = value;
    }
}

/// <summary>
/// One game client against a real backend: its own data directory (kept across runs when given), the shipped
/// assets, the game-state manager and the game's engine on the first frame, a device seven hours east of UTC.
/// </summary>
public sealed class GameRun : IDisposable
{
    public static readonly TimeZoneInfo FarEast = TimeZoneInfo.CreateCustomTimeZone("Test+07", TimeSpan.FromHours(7), "Test+07", "Test+07");

    public GameRun(BackendFixture backend, string dataDirectory, Action<ApiManager>? configure = null, bool online = true, Action<Runtime>? beforeStart = null, bool withServices = true)
    {
        Directory.CreateDirectory(dataDirectory);
        DataDirectory = dataDirectory;
        var host = backend.Host;
        Runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: host.Clock.UtcNow);
        Runner.Clock.TimeZone = FarEast;
        Http = new HttpService(Log.Silent) { Online = online };
        Store = new SaveStore(dataDirectory, Log.Silent);
        KestroEngine.Platform = new KestroPlatform { Http = Http, Device = new DeviceInfo(dataDirectory, Log.Silent, Launcher), Store = Store };
        DeviceServices.For(Runtime).Store = Store;
        GameComponents.Register(Runtime);
        // The home scene stands in as an empty scene: the tests look only at which scene is open.
        Runtime.Scenes.Register(ApiManager.HomeScene, rt => rt.CreateObject("Home"));
        beforeStart?.Invoke(Runtime);
        if (withServices)
        {
            // The application services object with its popups, as the first scene holds it.
            Runtime.Instantiate(Runtime.Resources.LoadTemplate("UI/KestroManager")!);
        }
        Game = Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        var obj = Runtime.CreateObject("KestroEngine");
        Engine = obj.AddComponent<GameEngine>();
        Engine.ApiUrl = host.ApiUrl;
        Engine.ApplicationKey = host.Settings.ApplicationKey;
        Engine.isWorkingOnline = online;
        Engine.resetUserDataOnStart = false;
        Engine.TestMode = false;
        Engine._timeServerAddresses = [.. host.TimeServerAddresses];
        configure?.Invoke(Engine);
        Runner.Step(1, 0.05f);
        SetPushEvery(2);
    }

    public string DataDirectory { get; }

    /// <summary>What the game asked the system to open; nothing is opened.</summary>
    public RecordingLauncher Launcher { get; } = new();

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public HttpService Http { get; }

    public SaveStore Store { get; }

    public GameManager Game { get; }

    public GameEngine Engine { get; }

    public PlayerData Player => Game.myPlayer;

    /// <summary>The text of the open one-button popup, or null when none is open.</summary>
    public string? NotificationText => KestroManager.instance?.notificationPopup is { } popup && popup.IsAlive() ? popup.description?.Text : null;

    /// <summary>The push cycle in ticks ("MinUserDataUpdateDuration") in the loaded application data.</summary>
    public void SetPushEvery(int ticks)
    {
        var list = Engine.GetApplicationDataList();
        list.RemoveAll(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION);
        list.Add(new ApplicationData(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION, ticks.ToString(CultureInfo.InvariantCulture), ""));
    }

    /// <summary>Steps frames of 0.25 s while real network work completes, until the condition holds.</summary>
    public Task StepUntilAsync(Func<bool> condition, double seconds = 60) => Runner.StepUntilAsync(condition, seconds, 0.25f);

    /// <summary>As above, for a condition that asks the backend (checked about once a tick).</summary>
    public Task StepUntilAsync(Func<Task<bool>> condition, double seconds = 60) => Runner.StepUntilAsync(condition, seconds, 0.25f);

    /// <summary>Started, player loaded and logged in.</summary>
    public Task ReadyAsync() => StepUntilAsync(() => Game.isLoad && Game.isLogin && Game.isApplicationDataLoaded);

    public void Dispose()
    {
        Runner.Dispose();
        Http.Dispose();
    }
}
