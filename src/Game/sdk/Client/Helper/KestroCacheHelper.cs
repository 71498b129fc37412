using BattleKit.Platform;
using BattleKit.Platform.Storage;
using Kestro.Models;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>
/// The SDK's cache of single named values: kept in the runtime parameters and mirrored in the local save store.
/// Models are stored as their JSON, dates as server date texts.
/// </summary>
public sealed class KestroCacheHelper
{

    public static KestroCacheHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own KestroCacheHelper, made on first use.</summary>
    public static KestroCacheHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new KestroCacheHelper());

    static SaveStore? Store => KestroEngine.Platform?.Store;

    static bool WritesStore => !(KestroEngine.instance?.resetUserDataOnStart ?? false);

    // The raw forms use the engine's local-storage key for writing and reading alike.
    static string RawKey => KestroEngine.instance?._encryptKey ?? KestroSDK.Client.KestroSceneSettings.Current.LocalStorageKey;

    /// <summary>The value in the runtime parameters; else the save store's entry as T (not copied into the parameters).</summary>
    public T? GetCacheData<T>(string name) where T : BaseModel
    {
        if (RuntimeParameters.GetInstance().GetParam(name) is T held)
        {
            return held;
        }
        return Store?.GetRaw(name) is { } text ? BaseModel.CreateFromJSON<T>(text) : null;
    }

    /// <summary>The date form reads the runtime parameters only; the zero date when absent.</summary>
    public DateTime GetCacheData(string name) => RuntimeParameters.GetInstance().GetParam(name) is DateTime date ? date : DateTime.MinValue;

    /// <summary>The value in the runtime parameters; else the save store's enciphered entry, which is then kept there.</summary>
    public T? GetCacheDataRaw<T>(string name) where T : BaseModel
    {
        var parameters = RuntimeParameters.GetInstance();
        if (parameters.GetParam(name) is T held)
        {
            return held;
        }
        if (Store?.GetRaw(name) is not { } text)
        {
            return null;
        }
        var read = BaseModel.CreatFromEncryptJson<T>(text, RawKey);
        if (read != null)
        {
            parameters.SetParam(name, read);
        }
        return read;
    }

    /// <summary>The save store's entry as T (null when absent), stored into the runtime parameters in any case.</summary>
    public T? LoadCacheData<T>(string name) where T : BaseModel
    {
        var read = Store?.GetRaw(name) is { } text ? BaseModel.CreateFromJSON<T>(text) : null;
        RuntimeParameters.GetInstance().SetParam(name, read);
        return read;
    }

    /// <summary>The save store's date entry (the zero date when absent), stored into the runtime parameters.</summary>
    public DateTime LoadCacheData(string name)
    {
        var text = Store?.GetRaw(name);
        var date = text == null ? DateTime.MinValue : ApiUtils.StringToTime(text);
        RuntimeParameters.GetInstance().SetParam(name, date);
        return date;
    }

    public void SaveCacheData<T>(T data, string name) where T : BaseModel
    {
        if (WritesStore)
        {
            Write(name, data.ToJson());
        }
        RuntimeParameters.GetInstance().SetParam(name, data);
    }

    public void SaveCacheData(DateTime data, string name)
    {
        if (WritesStore)
        {
            Write(name, ApiUtils.TimeToString(data));
        }
        RuntimeParameters.GetInstance().SetParam(name, data);
    }

    /// <summary>Writes the enciphered JSON (also while the engine keeps no local data) and keeps the value.</summary>
    public void SaveCacheDataRaw<T>(T data, string name) where T : BaseModel
    {
        Write(name, data.ToEncryptedJson(RawKey));
        RuntimeParameters.GetInstance().SetParam(name, data);
    }

    static void Write(string name, string text)
    {
        if (Store is { } store && store.SetRaw(name, text) != SaveResult.Saved)
        {
            ApiUtils.LogError("Cache entry not stored: " + name);
        }
    }
}
