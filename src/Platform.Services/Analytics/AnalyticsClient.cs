using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Analytics;

/// <summary>
/// Client of the analytics sink: events with parameters and user properties. Reports are sent in the
/// background in the order they were made; a failed report is dropped, as analytics never hold up the game.
/// </summary>
public sealed class AnalyticsClient
{
    private readonly ServiceHttp _http;
    private readonly object _lock = new();
    private Task _tail = Task.CompletedTask;

    internal AnalyticsClient(ServiceHttp http)
    {
        _http = http;
    }

    public bool CollectionEnabled { get; set; } = true;

    public string? UserId { get; private set; }

    public void SetUserId(string? userId) => UserId = userId;

    /// <summary>Reports an event; parameter values are texts, whole numbers or decimals (sent in the invariant culture).</summary>
    public Task LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        var p = new JsonObject();
        foreach (var (key, value) in parameters)
        {
            p[key] = value switch
            {
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                float f => JsonValue.Create(f),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
            };
        }
        if (UserId is { } id)
        {
            p["user_id"] = id;
        }
        return Enqueue("services/analytics/events", HttpMethod.Post, new JsonObject { ["name"] = name, ["parameters"] = p });
    }

    public Task SetUserProperty(string name, string value) =>
        Enqueue("services/analytics/properties", HttpMethod.Put, new JsonObject { ["name"] = name, ["value"] = value });

    private Task Enqueue(string url, HttpMethod method, JsonObject body)
    {
        if (!CollectionEnabled)
        {
            return Task.CompletedTask;
        }
        lock (_lock)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                try
                {
                    await _http.SendAsync(method, url, JsonText.Of(body)).ConfigureAwait(false);
                }
                catch (ServiceException)
                {
                }
            }, TaskScheduler.Default).Unwrap();
            return _tail;
        }
    }
}
