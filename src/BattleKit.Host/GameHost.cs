using BattleKit.Platform;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;

namespace BattleKit.App;

/// <summary>
/// One running game without its window: the player's folder, the backend in use (embedded, or a server given
/// by address), the HTTP client and the runtime holding the game's components, services and start scene.
/// The executable wraps it in a window; a test steps its runtime headless.
/// </summary>
public sealed class GameHost : IAsyncDisposable
{
    GameHost(PlayerFolder player, Runtime runtime, HttpService http)
    {
        Player = player;
        Runtime = runtime;
        Http = http;
    }

    public PlayerFolder Player { get; }

    public Runtime Runtime { get; }

    /// <summary>The backend in use, once <see cref="Connect"/> ran.</summary>
    public BackendLink? Backend { get; private set; }

    public HttpService Http { get; }

    /// <summary>
    /// Opens the player's folder (an unusable one throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>) and makes the runtime with the game's components and the
    /// device services. No backend yet (see <see cref="Connect"/>), no scene yet (see <see cref="LoadFirstScene"/>).
    /// </summary>
    public static GameHost Create(string dataDirectory, Log log, string? assetsRoot = null) =>
        Create(new Runtime(new RuntimeOptions { Log = log, AssetsRoot = assetsRoot ?? AssetFolder.Find() }), dataDirectory);

    /// <summary>
    /// A runtime with the game's components and nothing of a player (no folder, no backend): what the content
    /// tool builds and checks the packaged scenes and templates with.
    /// </summary>
    public static Runtime CreateContentRuntime(string assetsRoot, Log? log = null)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = log, AssetsRoot = assetsRoot });
        RegisterComponents(runtime);
        return runtime;
    }

    static void RegisterComponents(Runtime runtime)
    {
        GameComponents.Register(runtime);
        runtime.Components.RegisterAssembly(typeof(GameHost).Assembly);
    }

    /// <summary>The same on a runtime the caller made (a headless runner's, whose clock and frames a test moves).</summary>
    public static GameHost Create(Runtime runtime, string dataDirectory)
    {
        var player = new PlayerFolder(dataDirectory, runtime.Log);
        BattleKit.Platform.Services.Dialogs.AdOverlayPreview.Register(runtime);
        // The game's own components and the device settings the shared services keep in the save store.
        RegisterComponents(runtime);
        // The start scenes name sound clips: their loader comes with the runtime, the window only adds a device.
        BattleKit.AudioSystem.For(runtime);
        var services = DeviceServices.For(runtime);
        services.Store = player.Saves;
        services.Device = player.Device;
        return new GameHost(player, runtime, new HttpService(runtime.Log) { MaxAnswerBytes = KestroSDK.Client.KestroSceneSettings.For(runtime).MaxAnswerBytes });
    }

    /// <summary>
    /// Starts the embedded backend (or links the server at that address) in the background; the start scene waits
    /// for it. The played game runs it as a process of its own; a test steps one inside its own process.
    /// </summary>
    public BackendLink Connect(Uri? server = null, bool backendProcess = false)
    {
        if (Backend is { } linked)
        {
            return linked;
        }
        var backend = server is { } address ? BackendLink.Remote(address)
            : backendProcess ? BackendLink.StartOwnProcess(Player.Directory, Runtime.Log)
            : BackendLink.StartEmbedded(Player.Directory, Runtime.Log);
        Runtime.Services.Register(backend);
        // The client engine comes as soon as the backend is known, and stays for the whole run.
        EngineStarter.Install(Runtime, Player, Http, backend);
        return Backend = backend;
    }

    /// <summary>Whether a scene of that name exists (in code or as a document).</summary>
    public bool HasScene(string scene) => Runtime.Scenes.Exists(scene);

    /// <summary>Loads the given scene, else the first scene a player sees.</summary>
    public void LoadFirstScene(string? scene = null)
    {
        Runtime.Log.Info("game", $"player data in {Player.Directory}");
        Runtime.Scenes.Load(scene ?? StartScreen.FirstScene);
    }

    /// <summary>The quit: components hear it before the backend stops.</summary>
    public async ValueTask DisposeAsync()
    {
        Runtime.Shutdown();
        Http.Dispose();
        // The service clients' event stream and listeners run on threads of their own and would otherwise go on
        // calling the backend's address after it stopped.
        Runtime.Services.TryGet<KestroSDK.Client.KestroPlatform>()?.Services?.Dispose();
        if (Backend is { } backend)
        {
            await backend.DisposeAsync();
        }
        Runtime.Dispose();
    }
}
