using BattleKit.Json;
using BattleKit.Platform.Storage;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>
/// The SDK's cached lists in the local save store, written through the records' serializers. A list kept by an
/// earlier version as field-name JSON is read once and stored again in the current form, so nothing waiting in it
/// (unsent events, read marks) is lost. An unreadable entry reads as absent.
/// </summary>
static class SdkListStore
{
    static SaveStore? Store => KestroEngine.Platform?.Store;

    static bool WritesStore => !(KestroEngine.instance?.resetUserDataOnStart ?? false);

    public static List<T>? Load<T>(string key)
    {
        if (Store is not { } store || !store.Has(key))
        {
            return null;
        }
        if (store.TryGet<List<T>>(key, out var list) && list != null)
        {
            return list;
        }
        var text = store.GetRaw(key);
        if (!string.IsNullOrEmpty(text) && FieldJson.TryDeserialize<List<T>>(text, out var old, out _) && old != null)
        {
            if (WritesStore)
            {
                Write(store, key, old);
            }
            return old;
        }
        ApiUtils.LogError("Cached list unreadable: " + key);
        return null;
    }

    /// <summary>Keeps the list in the runtime parameters and, unless the engine keeps no local data, on disk.</summary>
    public static void Save<T>(string key, List<T> list)
    {
        RuntimeParameters.GetInstance().SetParam(key, list);
        if (WritesStore && Store is { } store)
        {
            Write(store, key, list);
        }
    }

    static void Write<T>(SaveStore store, string key, List<T> list)
    {
        if (store.Set(key, list) != SaveResult.Saved)
        {
            ApiUtils.LogError("Cached list not stored: " + key);
        }
    }
}
