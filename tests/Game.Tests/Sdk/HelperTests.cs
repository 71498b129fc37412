/*
 * Checks the helpers that keep values and action logs between runs. Values live both in
 * RuntimeParameters, in memory, and in the save store on disk; the tests remove the in-memory
 * service from the current runtime to imitate a restart and then see what the store gives back.
 * The harness must have stepped a frame before the helpers are used.
 */
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

public class HelperTests
{
    [Fact]
    public void Cached_values_survive_in_the_save_store()
    {
        using var h = new EngineHarness();
        h.Runner.Step();
        var cache = KestroCacheHelper.GetInstance();
        cache.SaveCacheData(new StatPoint("screen", 3), "KestroLastScreenRecord");
        var when = new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        cache.SaveCacheData(when, "KestroLastScreenTimeStamp");

        Runtime.RequireCurrent.Services.Remove<RuntimeParameters>();
        // The typed GetCacheData reads the store but leaves RuntimeParameters empty, while
        // LoadCacheData further down also puts the value back there.
        Assert.Equal(3, cache.GetCacheData<StatPoint>("KestroLastScreenRecord")!.value);
        Assert.Null(RuntimeParameters.GetInstance().GetParam("KestroLastScreenRecord"));
        // The untyped GetCacheData does not go to the store here and answers DateTime.MinValue;
        // LoadCacheData is the call that restores the time.
        Assert.Equal(DateTime.MinValue, cache.GetCacheData("KestroLastScreenTimeStamp"));
        Assert.Equal(when, cache.LoadCacheData("KestroLastScreenTimeStamp").ToUniversalTime());
        Assert.Equal(3, cache.LoadCacheData<StatPoint>("KestroLastScreenRecord")!.value);
        Assert.NotNull(RuntimeParameters.GetInstance().GetParam("KestroLastScreenRecord"));
        Assert.Null(cache.LoadCacheData<StatPoint>("NeverStored"));
    }

    [Fact]
    public void Raw_entries_are_enciphered_and_written_even_without_local_data()
    {
        using var h = new EngineHarness(e => e.resetUserDataOnStart = true);
        h.Runner.Step();
        var cache = KestroCacheHelper.GetInstance();
        cache.SaveCacheData(new StatPoint("plain", 1), "PlainEntry");
        cache.SaveCacheDataRaw(new StatPoint("secretive", 2), "RawEntry");

        var store = KestroEngine.Platform!.Store!;
        // With resetUserDataOnStart set, the ordinary save stays out of the store, while the raw
        // one is written regardless.
        Assert.False(store.Has("PlainEntry"));
        var raw = store.GetRaw("RawEntry")!;
        Assert.DoesNotContain("secretive", raw);

        Runtime.RequireCurrent.Services.Remove<RuntimeParameters>();
        Assert.Equal("secretive", cache.GetCacheDataRaw<StatPoint>("RawEntry")!.name);
        Assert.NotNull(RuntimeParameters.GetInstance().GetParam("RawEntry"));
        store.SetRaw("Broken", "%%%");
        // Text that cannot be deciphered gives null, not an exception.
        Assert.Null(cache.GetCacheDataRaw<StatPoint>("Broken"));
    }

    [Fact]
    public void Action_log_cache_loads_names_and_missing_lists()
    {
        using var h = new EngineHarness();
        h.Runner.Step();
        Runtime.RequireCurrent.Services.Remove<KestroLogHelper>();
        var logs = KestroLogHelper.GetInstance();
        logs.LoadActionLogCache();
        Assert.Empty(logs.cachedActionLog);

        KestroEngine.Platform!.Store!.SetRaw(KestroEngineSettings.GAME_ENGINE_ACTION_LOGS_KEY_LOOKUP, "[\"KestroActionLogs_Gone\"]");
        logs.LoadActionLogCache();
        // A name in the lookup whose list was never stored still gets an entry, an empty one, so
        // callers can index it.
        Assert.Empty(logs.cachedActionLog["KestroActionLogs_Gone"]);

        logs.LogAction(new StatPoint("tap", 1));
        // Dropping the helper makes GetInstance build a new one, so the entry below can only come
        // from the store.
        Runtime.RequireCurrent.Services.Remove<KestroLogHelper>();
        var reloaded = KestroLogHelper.GetInstance();
        reloaded.LoadActionLogCache();
        var logged = Assert.Single(reloaded.cachedActionLog[KestroLogHelper.LoggerID<StatPoint>()]);
        Assert.Equal("tap", logged.GetAction<StatPoint>()!.name);
        Assert.Equal(1, logged.sequence);
    }
}
