using System.Globalization;
using BattleKit.Platform.Device;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.Storage;
using Kestro.Models.Application;
using KestroSDK.Client;

namespace BattleKit.CrashClient;

/// <summary>
/// Starts the game against a backend, logs in, then stops at one point of a save and waits there to be killed:
/// "saved" right after the record went to the engine (before its local write), "written" right after the local
/// write (before the backend got it). Arguments: stop point, data folder, assets folder, API address,
/// application key, server time (round-trip text), then the time-server addresses.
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
