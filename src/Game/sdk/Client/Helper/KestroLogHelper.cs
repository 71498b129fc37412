using BattleKit.Json;
using BattleKit.Platform;
using BattleKit.Platform.Storage;
using Kestro.Models;
using Kestro.Models.Game;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>Per-type lists of user action logs, kept in the local save store until they are sent in a batch.</summary>
public sealed class KestroLogHelper
{
    public const string SendCounterPrefix = "SendGameUserActionLogRequest";


    public List<string> actionLogsKeyLookup = [];
    public Dictionary<string, List<ActionLog>> cachedActionLog = [];

    public static KestroLogHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own KestroLogHelper, made on first use.</summary>
    public static KestroLogHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new KestroLogHelper());


    static SaveStore? Store => KestroEngine.Platform?.Store;

    public static string LoggerID<T>() => KestroEngineSettings.GAME_ENGINE_ACTION_LOGS + "_" + typeof(T).Name;

    /// <summary>Loads the list of log names, then every list (an empty one where its entry is missing or unreadable).</summary>
    public void LoadActionLogCache()
    {
        actionLogsKeyLookup = Read<List<string>>(KestroEngineSettings.GAME_ENGINE_ACTION_LOGS_KEY_LOOKUP) ?? [];
        foreach (var name in actionLogsKeyLookup)
        {
            cachedActionLog[name] = Read<List<ActionLog>>(name) ?? [];
        }
    }

    public void AddLogger<T>()
    {
        var name = LoggerID<T>();
        cachedActionLog[name] = [];
        if (!actionLogsKeyLookup.Contains(name))
        {
            actionLogsKeyLookup.Add(name);
            Write(KestroEngineSettings.GAME_ENGINE_ACTION_LOGS_KEY_LOOKUP, FieldJson.Serialize(actionLogsKeyLookup));
        }
        if (KestroEngine.instance is { } engine)
        {
            engine.apiCounter[SendCounterPrefix + name] = new OnlineCacheCounter(0, 3);
        }
    }

    public List<ActionLog> GetLogger<T>()
    {
        var name = LoggerID<T>();
        if (!cachedActionLog.TryGetValue(name, out var list))
        {
            AddLogger<T>();
            list = cachedActionLog[name];
        }
        return list;
    }

    /// <summary>Appends the record as one logged action and saves the list.</summary>
    public ActionLog LogAction<T>(T record) where T : BaseModel
    {
        var list = GetLogger<T>();
        var log = new ActionLog
        {
            sequence = list.Count + 1,
            action_date = DeviceClock.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            action_detail = record.ToJson(),
        };
        list.Add(log);
        SaveActionsLogs<T>();
        return log;
    }

    public void ClearLogger<T>()
    {
        cachedActionLog[LoggerID<T>()] = [];
        SaveActionsLogs<T>();
    }

    /// <summary>Drops the actions of a batch the server accepted and saves what is left.</summary>
    public void RemoveSent<T>(IReadOnlyCollection<ActionLog> sent)
    {
        GetLogger<T>().RemoveAll(sent.Contains);
        SaveActionsLogs<T>();
    }

    public void SaveActionsLogs<T>()
    {
        if (KestroEngine.instance?.resetUserDataOnStart ?? false)
        {
            return;
        }
        Write(LoggerID<T>(), FieldJson.Serialize(GetLogger<T>()));
    }

    static TValue? Read<TValue>(string key) where TValue : class
    {
        var text = Store?.GetRaw(key);
        return string.IsNullOrEmpty(text) ? null : FieldJson.Deserialize<TValue>(text);
    }

    static void Write(string key, string text)
    {
        if (Store is { } store && store.SetRaw(key, text) != SaveResult.Saved)
        {
            ApiUtils.LogError("Action log not stored: " + key);
        }
    }
}
