using System.Text;
using System.Threading.Channels;

namespace BattleKit.Backend.Services.Streams;

/// <summary>
/// One client's server-sent event stream. Events queue here whether or not the client is connected; a reader
/// that reconnects with the same stream id picks up where the last one stopped, so a short drop loses nothing.
/// A stream whose backlog passes the limit is closed; its client starts a new one and re-syncs.
/// </summary>
public sealed class EventStream
{
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxBacklog;
    private readonly object _attachLock = new();
    private CancellationTokenSource? _reader;
    private int _closed;
    private int _backlog;

    private readonly Time.BackendClock _clock;

    public EventStream(string id, string uid, int maxBacklog, Time.BackendClock clock)
    {
        _clock = clock;
        Id = id;
        Uid = uid;
        _maxBacklog = maxBacklog;
        DetachedSinceUtc = clock.WallUtcNow;
    }

    public string Id { get; }

    /// <summary>Made new with each stream object: a client that sees another epoch after a reconnect re-registers.</summary>
    public string Epoch { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The caller that opened the stream; nobody else may read it or add listeners to it.</summary>
    public string Uid { get; }

    /// <summary>When the last reader went away; null while one is connected.</summary>
    public DateTime? DetachedSinceUtc { get; private set; }

    public bool IsClosed => Volatile.Read(ref _closed) == 1;

    public int Backlog => Volatile.Read(ref _backlog);

    /// <summary>Raised once when the stream closes for good.</summary>
    public event Action<EventStream>? Closed;

    public bool Send(string eventName, string data)
    {
        if (IsClosed)
        {
            return false;
        }
        if (Interlocked.Increment(ref _backlog) > _maxBacklog)
        {
            Close();
            return false;
        }
        return _events.Writer.TryWrite("event: " + eventName + "\ndata: " + data + "\n\n");
    }

    /// <summary>A comment line that keeps an idle connection open through proxies and tells a dead one apart.</summary>
    public void Ping()
    {
        if (!IsClosed && DetachedSinceUtc is null && Volatile.Read(ref _backlog) == 0)
        {
            Interlocked.Increment(ref _backlog);
            _events.Writer.TryWrite(": ping\n\n");
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1)
        {
            return;
        }
        _events.Writer.TryComplete();
        lock (_attachLock)
        {
            _reader?.Cancel();
        }
        Closed?.Invoke(this);
    }

    /// <summary>Writes queued and new events to the response until the client goes away or the stream closes.</summary>
    public async Task PumpAsync(HttpResponse response, CancellationToken aborted)
    {
        CancellationTokenSource mine;
        lock (_attachLock)
        {
            // A newer connection of the same client replaces the older one.
            _reader?.Cancel();
            mine = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            _reader = mine;
            DetachedSinceUtc = null;
        }
        var token = mine.Token;
        response.Headers.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        var body = response.Body;
        try
        {
            await body.WriteAsync(Encoding.UTF8.GetBytes("retry: 1000\n\nevent: ready\ndata: {\"stream\":\"" + Id + "\",\"epoch\":\"" + Epoch + "\"}\n\n"), token)
                .ConfigureAwait(false);
            await body.FlushAsync(token).ConfigureAwait(false);
            var batch = new StringBuilder();
            while (!token.IsCancellationRequested)
            {
                var more = await _events.Reader.WaitToReadAsync(token).ConfigureAwait(false);
                if (!more)
                {
                    break;
                }
                batch.Clear();
                while (batch.Length < 64 * 1024 && _events.Reader.TryPeek(out var next))
                {
                    batch.Append(next);
                    _events.Reader.TryRead(out _);
                    Interlocked.Decrement(ref _backlog);
                }
                await body.WriteAsync(Encoding.UTF8.GetBytes(batch.ToString()), token).ConfigureAwait(false);
                await body.FlushAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            lock (_attachLock)
            {
                if (ReferenceEquals(_reader, mine))
                {
                    _reader = null;
                    DetachedSinceUtc = _clock.WallUtcNow;
                }
            }
            mine.Dispose();
        }
    }
}
