using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using BattleKit.Platform;
using Kestro.Models.Users;

namespace KestroApi;

/// <summary>
/// The SDK's in-memory registry of named values: device and session identity, the current and logged-in user,
/// server clock and cache, application data and the helpers' caches. Lives as long as the process.
/// </summary>
public sealed class RuntimeParameters
{

    // Keys whose values must never appear in a dump of the registry.
    static readonly ImmutableArray<string> maskedKeys = ["SESSION_LOGIN_TOKEN", "TMP_SESSION_LOGIN_TOKEN", "API_KEY", "LOCAL_DATA_ENCRYPT_KEY", "KESTRO_ADMIN_ACCESS_TOKEN"];

    readonly Hashtable _container = new();

    public static RuntimeParameters GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own RuntimeParameters, made on first use.</summary>
    public static RuntimeParameters For(Runtime runtime) => runtime.Services.GetOrAdd(() => new RuntimeParameters());

    /// <summary>Forgets every value; a new run of the engine (or a test) starts from an empty registry.</summary>

    public object? GetParam(string key) => _container.ContainsKey(key) ? _container[key] : null;

    /// <summary>The value as T; null (or the zero value of a plain type) when absent; a value of another type raises.</summary>
    public T? GetParam<T>(string key)
    {
        var value = GetParam(key);
        if (value == null)
        {
            return default;
        }
        if (value is T typed)
        {
            return typed;
        }
        throw new InvalidCastException("Runtime parameter " + key + " holds " + value.GetType().Name + ", not " + typeof(T).Name);
    }

    public string GetStringValule(string key)
    {
        var value = GetParam(key);
        return value switch
        {
            null => "",
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    public int GetIntValule(string key) =>
        int.TryParse(GetStringValule(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;

    public bool ExistKey(string key) => _container.ContainsKey(key);

    public void SetParam(string key, object? value) => _container[key] = value;

    public void SetHashTableValue(string paramKey, object tableKey, object? value)
    {
        ApiUtils.Log("SetHashtableValue: " + paramKey + " table key: " + tableKey);
        var table = GetParam(paramKey) as Hashtable ?? new Hashtable();
        table[tableKey] = value;
        SetParam(paramKey, table);
    }

    public object? GetHashTableValue(string paramKey, object tableKey)
    {
        ApiUtils.Log("GetHashTableValue: " + paramKey + " table key: " + tableKey);
        return GetParam(paramKey) is Hashtable table && table.ContainsKey(tableKey) ? table[tableKey] : null;
    }

    public void RemoveHashtableValue(string paramKey, object tableKey)
    {
        ApiUtils.Log("SetHashtableValue: " + paramKey + " table key: " + tableKey);
        if (GetParam(paramKey) is not Hashtable table)
        {
            ApiUtils.Log("Key: " + tableKey + " not found.");
            return;
        }
        table.Remove(tableKey);
    }

    /// <summary>One line per present entry; session tokens and keys are masked.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (DictionaryEntry entry in _container)
        {
            if (entry.Value == null)
            {
                continue;
            }
            var key = entry.Key.ToString() ?? "";
            var value = maskedKeys.Contains(key) ? "***" : entry.Value.ToString();
            text.Append(key).Append(": ").Append(value).Append("\r\n");
        }
        return text.ToString();
    }

    public string GetLoggedInUserId() =>
        GetParam(ApiSettings.LOGGED_IN_USER) is User user && !string.IsNullOrEmpty(user.id) ? user.id : "";
}
