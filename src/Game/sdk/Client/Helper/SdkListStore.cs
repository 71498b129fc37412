using BattleKit.Json;
using BattleKit.Platform.Storage;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>The SDK's cached lists in the local save store, as field-name JSON; an unreadable entry reads as absent.</summary>
static class SdkListStore
{
    static SaveStore? Store => KestroEngine.Platform?.Store;

    static bool WritesStore => !(KestroEngine.instance?.resetUserDataOnStart ?? false);

    public static List<T>? Load<T>(string key)
    {
        var text = Store?.GetRaw(key);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        if (FieldJson.TryDeserialize<List<T>>(text, out var list, out _))
        {
            return list;
        }
        ApiUtils.LogError("Cached list unreadable: " + key);
        return null;
    }

    /// <summary>Keeps the list in the runtime parameters and, unless the engine keeps no local data, on disk.</summary>
    public static void Save<T>(string key, List<T> list)
    {
        RuntimeParameters.GetInstance().SetParam(key, list);
        if (WritesStore && Store is { } store && store.SetRaw(key, FieldJson.Serialize(list)) != SaveResult.Saved)
        {
            ApiUtils.LogError("Cached list not stored: " + key);
        }
    }
}
