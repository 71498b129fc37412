using BattleKit.Platform;

namespace BattleKit.App;

/// <summary>
/// Starts the game's client engine as soon as the backend is known (the loader's bar waits for its design data),
/// and writes the login to the log. Lives for the whole run.
/// </summary>
public sealed class EngineStarter : Component, BattleKit.IStartProgress
{
    PlayerFolder? _player;
    BattleKit.Platform.Net.HttpService? _http;
    BackendLink? _backend;
    string? _loggedIn;

    /// <summary>The client engine once the backend is known (the game's, or a tool scene's own), else null.</summary>
    public KestroSDK.Client.KestroEngine? Client { get; private set; }

    /// <summary>The game's engine once the backend is known, else null.</summary>
    public BattleKit.ApiManager? Engine => Client as BattleKit.ApiManager;

    public bool IsLoadingDesignData => Engine is not { DesignDataLoaded: true } && Engine?.DesignDataError is null;

    public static EngineStarter Install(Runtime runtime, PlayerFolder player, BattleKit.Platform.Net.HttpService http, BackendLink backend)
    {
        var go = runtime.CreateObject("EngineStarter");
        runtime.DontDestroyOnLoad(go);
        var starter = go.AddComponent<EngineStarter>();
        starter._player = player;
        starter._http = http;
        starter._backend = backend;
        runtime.Services.Register(starter);
        runtime.Services.Register<BattleKit.IStartProgress>(starter);
        return starter;
    }

    protected override void Update()
    {
        if (Client is null && _backend is { } link && (link.IsReady || link.Error is not null))
            AddEngine(link);
        if (Engine is { LoggedInUserId: { } id } && id != _loggedIn)
        {
            _loggedIn = id;
            Runtime.Log.Info("start", $"logged in as user {id}");
        }
    }

    void AddEngine(BackendLink link)
    {
        ClientWiring.Install(Runtime, _player!, _http!, Runtime.Resources.AssetsRoot, link);
        // The sign-in, store and ad stand-ins ask the player through dialogs drawn in this window.
        if (KestroSDK.Client.KestroEngine.Platform?.Services is { } services)
            BattleKit.Platform.Services.Dialogs.StandInDialogs.Install(Runtime, services);
        // The engine keeps itself across scene changes; the first one made wins.
        var host = Runtime.CreateObject("KestroEngine");
        var engine = Runtime.Services.TryGet<KestroSDK.Client.IEngineChoice>()?.AddEngine(host) ?? host.AddComponent<BattleKit.ApiManager>();
        // The packaged design document as the start-up's worker read it, when it has: the engine starts next frame.
        if (Runtime.Services.TryGet<BattleKit.DesignDataWarmUp>()?.Text is { } document)
            engine.gameConfigText = document;
        // Without a backend there is nobody to log in to; the settings' address would be a stranger's server.
        if (engine is BattleKit.ApiManager game)
            game.Offline = !link.IsReady;
        Client = engine;
    }
}
