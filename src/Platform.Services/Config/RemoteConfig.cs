using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Config;

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>One configuration value; an absent key reads as "" (or its default).</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public bool BooleanValue => StringValue.Equals("true", StringComparison.OrdinalIgnoreCase) || StringValue == "1";
}

/// <summary>
/// Client of the remote configuration: fetch the operator's values, activate them, read them by key. Fetched
/// values change nothing until activated, so a screen never sees a half-applied set.
/// </summary>
public sealed class RemoteConfig
{
    private readonly ServiceHttp _http;
    private readonly object _lock = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);

    internal RemoteConfig(ServiceHttp http)
    {
        _http = http;
    }

    public void SetDefaults(IDictionary<string, string> defaults)
    {
        lock (_lock)
        {
            _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        }
    }

    /// <summary>Fetches the current values (always fresh). Completes on a worker thread.</summary>
    public async Task FetchAsync()
    {
        var answer = await _http.SendAsync(HttpMethod.Get, "services/remote-config", (string?)null).ConfigureAwait(false);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in answer?["values"] as JsonObject ?? [])
        {
            values[k] = v?.GetValue<string>() ?? "";
        }
        lock (_lock)
        {
            _fetched = values;
        }
    }

    /// <summary>Makes the last fetched values current; false when there was nothing new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched is null)
            {
                return Task.FromResult(false);
            }
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync().ConfigureAwait(false);
        return await ActivateAsync().ConfigureAwait(false);
    }

    public ConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var v))
            {
                return new ConfigValue(v, ValueSource.RemoteValue);
            }
            return _defaults.TryGetValue(key, out var d) ? new ConfigValue(d, ValueSource.DefaultValue) : new ConfigValue("", ValueSource.StaticValue);
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_lock)
            {
                return [.. _active.Keys];
            }
        }
    }

    /// <summary>Operator tools: sets (or, with null, removes) values. The credential is typed at run time and never kept.</summary>
    public Task SetValuesAsync(string operatorToken, IDictionary<string, string?> values) =>
        _http.SendAsync(HttpMethod.Put, "services/remote-config", JsonText.Of(JsonText.FromObject(values.ToDictionary(kv => kv.Key, kv => (object?)kv.Value))),
            headers: [KeyValuePair.Create("X-Operator-Token", operatorToken)]);
}
