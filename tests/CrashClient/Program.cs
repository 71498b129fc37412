using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.Services;
using BattleKit.Platform.Storage;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;

namespace BattleKit.CrashClient;

/// <summary>
/// Starts the game against a backend, logs in, then stops at one point of a save and waits there to be killed:
/// "saved" right after the record went to the engine (before its local write), "written" right after the local
/// write (before the backend got it), "store" once a store product's payment dialog was accepted: no frame runs
/// after it, so the store answers and the grant waits for a main thread that never comes. Arguments: stop point,
/// data folder, assets folder, API address, application key, server time (round-trip text), then the time-server
/// addresses.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length < 7)
        {
            await Console.Error.WriteLineAsync("usage: CrashClient saved|written <data> <assets> <api> <key> <utc> <time-server>...");
            return 2;
        }
        var (stop, data, assets, api, key) = (args[0], args[1], args[2], args[3], args[4]);
        var utc = DateTime.Parse(args[5], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        using var runner = new HeadlessRunner(assets, clockUtc: utc);
        var runtime = runner.Runtime;
        using var http = new HttpService(Log.Silent);
        var store = new SaveStore(data, Log.Silent);
        KestroEngine.Platform = new KestroPlatform { Http = http, Device = new DeviceInfo(data, Log.Silent), Store = store };
        DeviceServices.For(runtime).Store = store;
        GameComponents.Register(runtime);
        if (stop == "store")
        {
            WithStore(runtime, data, assets, api);
        }
        var game = runtime.CreateObject("GameManager").AddComponent<GameManager>();
        var engine = runtime.CreateObject("KestroEngine").AddComponent<CrashEngine>();
        engine.ApiUrl = api;
        engine.ApplicationKey = key;
        engine.isWorkingOnline = true;
        engine.resetUserDataOnStart = false;
        engine.TestMode = false;
        engine.TimeServers = args[6..];
        runner.Step(1, 0.05f);
        // No push to the backend while this run lives: what reaches it comes only from the next start.
        var list = engine.GetApplicationDataList();
        list.RemoveAll(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION);
        list.Add(new ApplicationData(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION, "100000", ""));

        await Console.Error.WriteLineAsync("started");
        await StepUntil(runner, () => game.isLoad && game.isLogin && game.isApplicationDataLoaded && !engine.Unsaved);
        await Console.Error.WriteLineAsync("ready");
        if (stop == "store")
        {
            await BuyAsync(runner, game);
            await Task.Delay(Timeout.Infinite);
            return 0;
        }
        game.AddCoin(stop == "saved" ? 777 : 888);
        if (stop == "written")
        {
            await StepUntil(runner, () => !engine.Unsaved);
        }
        Console.WriteLine(stop + " " + game.myPlayer.coin.ToString(CultureInfo.InvariantCulture));
        // Parked here, no frame stepped: the test kills the process.
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    /// <summary>The shop's neighbours as the shop tests have them: the services with their store, the popups,
    /// the sound and panel managers and the purchase manager with the shipped product ids.</summary>
    static void WithStore(Runtime runtime, string data, string assets, string api)
    {
        runtime.MakeCurrent();
        runtime.Scenes.Register(ApiManager.HomeScene, rt => rt.CreateObject("Home"));
        var baseUrl = new Uri(api).GetLeftPart(UriPartial.Authority);
        AdaptorServices.Current = new ServicesClient(new ServicesOptions
        {
            BaseAddress = new Uri(baseUrl + "/"),
            SessionToken = () => RuntimeParameters.For(runtime).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN),
            DataDirectory = Path.Combine(data, "services"),
            InstallationId = "shop-test-device",
        });
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/MusicManager")!);
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "ApplicationData", "ProductStoreConfigurations.json")))!;
        var manager = runtime.CreateObject("PurchaseManager").AddComponent<PurchaseManager>();
        manager.consumableIds = [.. json["products"]!.AsArray().Select(p => p!["ProductId"]!.GetValue<string>())];
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/KestroManager")!);
    }

    /// <summary>
    /// Opens the shop, buys the first diamond pack, accepts the store's dialog and waits, stepping no frame, for the
    /// store's answer to be queued for the grant; prints the diamonds from before.
    /// </summary>
    static async Task BuyAsync(HeadlessRunner runner, GameManager game)
    {
        var runtime = runner.Runtime;
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/UIManager")!);
        await StepUntil(runner, () => StoreIAPAdaptor.For(runtime).IsInitialized());
        runtime.MakeCurrent();
        UIManager.instance!.OnShopPanel();
        runner.Step(2, 0.05f);
        var diamonds = game.GetDiamond();
        ShopPanel.Current!.diamonds[0].Buy();
        await StepUntil(runner, () => KestroManager.instance?.confirmationPopup is { } p && p.IsAlive());
        var queue = KestroSDK.Client.Helper.KestroTaskQueueHelper.For(runtime);
        var queued = queue.GetQueueSize();
        KestroManager.instance!.confirmationPopup!.okButton!.OnClick.Invoke();
        // The store's answer reaches the listener on a worker thread, which queues the grant for the main thread.
        while (queue.GetQueueSize() <= queued)
        {
            await Task.Delay(5);
        }
        Console.WriteLine("store " + diamonds.ToString(CultureInfo.InvariantCulture));
    }

    static async Task StepUntil(HeadlessRunner runner, Func<bool> condition)
    {
        for (var i = 0; i < 4000 && !condition(); i++)
        {
            runner.Step(1, 0.25f);
            await Task.Delay(3);
        }
        if (!condition())
        {
            throw new TimeoutException("the client did not reach its point");
        }
    }
}

/// <summary>The game's engine, telling whether a save still waits for its local write.</summary>
public sealed class CrashEngine : ApiManager
{
    public bool Unsaved => _hasDataUpdateNotSaved;

    public string[] TimeServers
    {
        set => _timeServerAddresses = value;
    }
}
