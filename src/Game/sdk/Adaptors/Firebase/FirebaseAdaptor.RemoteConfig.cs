using Kestro.Models.Application;
using KestroApi;

namespace KestroSDK.Client.Adaptors;

// The operator's remote configuration, handed over as application-data rows.
public static partial class FirebaseAdaptor
{
    /// <summary>The remote value listing, comma-separated, the keys that become rows.</summary>
    public const string RemoteConfigKeyList = "FirebaseListOfRemoteConfigKeys";

    /// <summary>Fetches fresh values, activates them and queues the rows for the main thread.</summary>
    public static void GetApplicationDataFromServer(Action<List<ApplicationData>>? onCompleteCallback, bool isQueueTask, Action? onErrorCallback)
    {
        if (!IsStackInitialized() || app == null)
        {
            if (Interlocked.Increment(ref S.getApplicationDataFailed) > 3)
            {
                SwitchOffApplicationData();
            }
            ApiUtils.Log("Stack not initialized yet, so skip this load");
            onErrorCallback?.Invoke();
            return;
        }
        ApiUtils.Log("Firebase: Fetching data...");
        _ = FetchRemoteConfig(app.RemoteConfig, onCompleteCallback, onErrorCallback);
    }

    static async Task FetchRemoteConfig(BattleKit.Platform.Services.Config.RemoteConfig config, Action<List<ApplicationData>>? onCompleteCallback, Action? onErrorCallback)
    {
        AdaptorServices.KeepRuntime();
        try
        {
            await config.FetchAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The receiver raises an engine hook, so it runs on the main thread like every other completion.
            if (onErrorCallback != null)
            {
                AdaptorServices.Post(onErrorCallback);
            }
            SwitchOffApplicationData();
            return;
        }
        try
        {
            await config.ActivateAsync().ConfigureAwait(false);
            ApiUtils.Log("Firebase: Fetching data complete");
            AdaptorServices.Post(onCompleteCallback, GetApplicationDataToList());
        }
        catch (Exception)
        {
            SwitchOffApplicationData();
        }
    }

    /// <summary>
    /// One row per listed key that has a value, in list order. Pieces are taken as written: a blank piece or a key
    /// the configuration does not hold gives no row.
    /// </summary>
    public static List<ApplicationData> GetApplicationDataToList()
    {
        var list = new List<ApplicationData>();
        var config = app?.RemoteConfig;
        if (config == null)
        {
            return list;
        }
        var keys = config.GetValue(RemoteConfigKeyList).StringValue;
        if (string.IsNullOrEmpty(keys))
        {
            return list;
        }
        foreach (var key in keys.Split(','))
        {
            if (key.Length == 0)
            {
                continue;
            }
            var value = config.GetValue(key).StringValue;
            if (!string.IsNullOrEmpty(value))
            {
                list.Add(new ApplicationData(key, value, ""));
            }
        }
        return list;
    }
}
