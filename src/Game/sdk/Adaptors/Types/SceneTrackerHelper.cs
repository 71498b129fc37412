/*
 * Adds up the seconds spent on each screen from repeated AddScreenTime calls. Each call compares
 * the current screen with the last one in the cache, credits the time since the last timestamp,
 * then stores the list, screen and timestamp for the next call. LoadSceneCacheListData brings the
 * saved state back into the runtime parameters, from which AddScreenTime and
 * ConvertCacheScreenJson read the list. ResetScreenTime restarts the measurement.
 */
using System.Globalization;
using System.Text;
using BattleKit.Platform;
using Kestro.Models.Application;
using Kestro.Models.KestroType;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>Accumulates how long the player stays on each screen, at most one second per call.</summary>
public sealed class SceneTrackerHelper
{

    public static SceneTrackerHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own SceneTrackerHelper, made on first use.</summary>
    public static SceneTrackerHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new SceneTrackerHelper());

    static DateTime Now() => DeviceClock.Now;

    public void AddScreenTime(string currentScene)
    {
        // While the app is inactive or no engine exists nothing is stored, so the old timestamp
        // stays until ResetScreenTime or the next active call replaces it.
        if (KestroEngine.instance is not { isAppActive: true })
        {
            return;
        }
        var cache = KestroCacheHelper.GetInstance();
        var now = Now();
        var lastScreen = cache.GetCacheData<KestroString>(KestroEngineSettings.GAME_ENGINE_LAST_SCREEN)?.Get();
        // Time counts only when the same screen was seen last; the first call after a change adds
        // 0 and merely starts the measurement.
        var elapsed = lastScreen == currentScene ? (now - cache.GetCacheData(KestroEngineSettings.GAME_ENGINE_LAST_SCREEN_TIMESTAMP)).TotalSeconds : 0;
        // A gap of 0.4 s adds 0.4, one of 30 s adds 1, and a clock set back by 5 s adds 0 instead
        // of subtracting.
        var amount = Math.Clamp(elapsed, 0, 1);
        var list = GetCacheScreenTimes() ?? [];
        var found = false;
        for (var k = 0; k < list.Count; k++)
        {
            if (list[k]?.Key == currentScene)
            {
                list[k] = new CacheScreenTime(currentScene, list[k].Value + amount);
                found = true;
            }
        }
        if (!found)
        {
            list.Add(new CacheScreenTime(currentScene, amount));
        }
        SaveSceneCacheListData(list, KestroEngineSettings.GAME_ENGINE_SCREEN_TIME_CACHE);
        cache.SaveCacheData(new KestroString(currentScene), KestroEngineSettings.GAME_ENGINE_LAST_SCREEN);
        cache.SaveCacheData(now, KestroEngineSettings.GAME_ENGINE_LAST_SCREEN_TIMESTAMP);
    }

    public List<CacheScreenTime>? GetCacheScreenTimes() =>
        RuntimeParameters.GetInstance().GetParam(KestroEngineSettings.GAME_ENGINE_SCREEN_TIME_CACHE) as List<CacheScreenTime>;

    public void SaveSceneCacheListData(List<CacheScreenTime> list, string cacheName)
    {
        SdkListStore.Save(cacheName, list);
    }

    public List<CacheScreenTime> LoadSceneCacheListData()
    {
        var cache = KestroCacheHelper.GetInstance();
        cache.LoadCacheData<KestroString>(KestroEngineSettings.GAME_ENGINE_LAST_SCREEN);
        cache.LoadCacheData(KestroEngineSettings.GAME_ENGINE_LAST_SCREEN_TIMESTAMP);
        var list = SdkListStore.Load<CacheScreenTime>(KestroEngineSettings.GAME_ENGINE_SCREEN_TIME_CACHE) ?? [];
        RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_SCREEN_TIME_CACHE, list);
        return list;
    }

    public void ResetScreenTime()
    {
        // The timestamp moves to now along with the active flag, so the pause before this call is
        // not credited to the screen.
        KestroCacheHelper.GetInstance().SaveCacheData(Now(), KestroEngineSettings.GAME_ENGINE_LAST_SCREEN_TIMESTAMP);
        if (KestroEngine.instance is { } engine)
        {
            engine.isAppActive = true;
        }
    }

    /// <summary>{"screenTime_Home": 12, ...}; "" without a list, "{}" for an empty one.</summary>
    public string ConvertCacheScreenJson()
    {
        var list = GetCacheScreenTimes();
        if (list == null)
        {
            return "";
        }
        var text = new StringBuilder("{");
        for (var k = 0; k < list.Count; k++)
        {
            if (k > 0)
            {
                text.Append(", ");
            }
            // The invariant culture keeps the decimal point a dot; a comma would break the JSON.
            text.Append('"').Append(KestroEngineSettings.GAME_ENGINE_SCREEN_TIME_CACHE_PREFIX).Append(list[k].Key).Append("\": ")
                .Append(list[k].Value.ToString(CultureInfo.InvariantCulture));
        }
        return text.Append('}').ToString();
    }
}
