using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Http;

namespace BattleKit.Platform.Services.Events;

/// <summary>
/// The client's one server-sent event stream, shared by database listeners and push messages. It reconnects
/// after a drop under the same stream id, so events queued on the server meanwhile still arrive. When the server
/// no longer knows the stream (it expired) or the caller's token changed, <see cref="StreamReset"/> tells the
/// owners to register again. Events are raised one at a time on the stream's own worker thread.
/// </summary>
internal sealed class EventStreamClient : IDisposable
{
    private readonly ServiceHttp _http;
    private readonly object _lock = new();
    private CancellationTokenSource? _loop;
    private string _streamId = NewId();
    private string? _token;
    private string? _epoch;
    private volatile bool _connected;

    public EventStreamClient(ServiceHttp http)
    {
        _http = http;
    }

    /// <summary>(event name, data) for every event but the stream's own "ready".</summary>
    public event Action<string, JsonNode?>? EventReceived;

    /// <summary>The server side of the stream is new: listeners and push registration must be made again.</summary>
    public event Action? StreamReset;

    /// <summary>Raised each time the stream (re)connects.</summary>
    public event Action? Connected;

    public bool IsConnected => _connected;

    /// <summary>Starts the stream for the caller's current token and gives its id.</summary>
    public async Task<string> EnsureAsync()
    {
        var token = await _http.CurrentTokenAsync().ConfigureAwait(false);
        var reset = false;
        string id;
        lock (_lock)
        {
            if (_token != token || _loop is null)
            {
                reset = _token is not null && _token != token;
                _loop?.Cancel();
                _loop?.Dispose();
                if (reset)
                {
                    _streamId = NewId();
                    _epoch = null;
                }
                _token = token;
                _loop = new CancellationTokenSource();
                var ct = _loop.Token;
                var streamId = _streamId;
                _ = Task.Run(() => RunAsync(streamId, token, ct));
            }
            id = _streamId;
        }
        if (reset)
        {
            StreamReset?.Invoke();
        }
        return id;
    }

    private async Task RunAsync(string streamId, string token, CancellationToken ct)
    {
        var delay = TimeSpan.FromMilliseconds(200);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "services/events?stream=" + streamId);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                using var response = await _http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct)
                    .ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    await ReadAsync(body, ct).ConfigureAwait(false);
                    delay = TimeSpan.FromMilliseconds(200);
                }
                else if (response.StatusCode is System.Net.HttpStatusCode.Unauthorized or System.Net.HttpStatusCode.Forbidden)
                {
                    // The session this stream was opened with ended; a new login gives a new stream.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            await EnsureAsync().ConfigureAwait(false);
                        }
                        catch (ServiceException)
                        {
                        }
                    }, CancellationToken.None);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
            }
            _connected = false;
            try
            {
                await Task.Delay(delay, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
        }
    }

    private async Task ReadAsync(Stream body, CancellationToken ct)
    {
        using var reader = new StreamReader(body, Encoding.UTF8);
        string? name = null;
        var data = new StringBuilder();
        while (!ct.IsCancellationRequested)
        {
            var line = await reader.ReadLineAsync(ct).ConfigureAwait(false);
            if (line is null)
            {
                return;
            }
            if (line.Length == 0)
            {
                if (name is not null)
                {
                    Dispatch(name, data.ToString());
                }
                name = null;
                data.Clear();
            }
            else if (line.StartsWith("event:", StringComparison.Ordinal))
            {
                name = line[6..].Trim();
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                data.Append(line[5..].TrimStart());
            }
        }
    }

    private void Dispatch(string name, string data)
    {
        JsonNode? node;
        try
        {
            node = data.Length == 0 ? null : JsonNode.Parse(data);
        }
        catch (System.Text.Json.JsonException)
        {
            return;
        }
        if (name == "ready")
        {
            var epoch = node?["epoch"]?.GetValue<string>();
            bool reset;
            lock (_lock)
            {
                reset = _epoch is not null && _epoch != epoch;
                _epoch = epoch;
            }
            _connected = true;
            if (reset)
            {
                StreamReset?.Invoke();
            }
            Connected?.Invoke();
            return;
        }
        EventReceived?.Invoke(name, node);
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        lock (_lock)
        {
            _loop?.Cancel();
            _loop?.Dispose();
            _loop = null;
        }
    }
}
