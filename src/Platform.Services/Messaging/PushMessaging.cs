using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Events;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Messaging;

/// <summary>A push message: sender, notification (title and body) and its data pairs in their order.</summary>
public sealed record PushMessage(string MessageId, string From, PushNotification Notification, IReadOnlyList<KeyValuePair<string, string>> Data);

public sealed record PushNotification(string Title, string Body);

/// <summary>
/// Client of the push service: registers this installation, reports its token, and raises each message once.
/// Both events come on worker threads (the stream's); the game's adaptor moves them to its queue.
/// </summary>
public sealed class PushMessaging
{
    private readonly ServiceHttp _http;
    private readonly EventStreamClient _stream;
    private readonly object _lock = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private bool _started;

    internal PushMessaging(ServiceHttp http, EventStreamClient stream)
    {
        _http = http;
        _stream = stream;
        stream.EventReceived += OnEvent;
        stream.StreamReset += () =>
        {
            if (_started)
            {
                _ = RegisterAsync();
            }
        };
    }

    /// <summary>The token of this installation, once registered.</summary>
    public string? Token { get; private set; }

    public event EventHandler<string>? TokenReceived;

    public event EventHandler<PushMessage>? MessageReceived;

    /// <summary>Registers for push; repeats are harmless. Messages queued while the game was closed arrive now.</summary>
    public Task StartAsync()
    {
        _started = true;
        return RegisterAsync();
    }

    private async Task RegisterAsync()
    {
        var streamId = await _stream.EnsureAsync().ConfigureAwait(false);
        var answer = await _http.SendAsync(HttpMethod.Post, "services/messaging/register?stream=" + streamId,
            JsonText.Of(new JsonObject { ["installation"] = _http.Options.InstallationId })).ConfigureAwait(false);
        var token = answer?["token"]?.GetValue<string>() ?? throw new ServiceException("invalid_answer", "No push token.");
        if (Token != token)
        {
            Token = token;
            TokenReceived?.Invoke(this, token);
        }
    }

    private void OnEvent(string name, JsonNode? data)
    {
        if (name != "push" || data is null)
        {
            return;
        }
        var id = data["id"]?.GetValue<string>() ?? "";
        lock (_lock)
        {
            if (!_seen.Add(id))
            {
                _ = AckAsync(id);
                return;
            }
        }
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var pair in data["data"]?.AsArray() ?? [])
        {
            if (pair is JsonArray { Count: 2 } kv)
            {
                pairs.Add(KeyValuePair.Create(kv[0]?.GetValue<string>() ?? "", kv[1]?.GetValue<string>() ?? ""));
            }
        }
        var message = new PushMessage(id, data["from"]?.GetValue<string>() ?? "",
            new PushNotification(data["title"]?.GetValue<string>() ?? "", data["body"]?.GetValue<string>() ?? ""), pairs);
        try
        {
            MessageReceived?.Invoke(this, message);
        }
        finally
        {
            _ = AckAsync(id);
        }
    }

    private async Task AckAsync(string id)
    {
        try
        {
            await _http.SendAsync(HttpMethod.Post, "services/messaging/ack", JsonText.Of(new JsonObject { ["ids"] = new JsonArray(id) }))
                .ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            // Unacknowledged messages come again at the next registration and are dropped as repeats then.
        }
    }
}
