using System.Text;
using System.Threading.Channels;

namespace BattleKit.Backend.Services.Streams;

/// <summary>
/// One client's server-sent event stream. Events queue here whether or not the client is connected; a reader
/// that reconnects with the same stream id picks up where the last one stopped, so a short drop loses nothing.
/// An event is kept as a small head of its own and a body shared with every other stream that gets the same
/// value, so a large value sent to many listeners is held once. The backlog is capped in events and in bytes;
/// a stream past either cap is closed (reset), and its client starts a new one, registers again and reads what it
/// missed.
/// </summary>
public sealed class EventStream
{
    private static readonly byte[] EventEnd = "\n\n"u8.ToArray();

    /// <summary>One queued event: "event: name\ndata: " + head, then the shared body, then the tail.</summary>
    private readonly record struct Chunk(byte[] Head, ReadOnlyMemory<byte> Shared, byte[] Tail)
    {
        public int Size => Head.Length + Shared.Length + Tail.Length + EventEnd.Length;
    }

    private readonly Channel<Chunk> _events = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxBacklog;
    private readonly long _maxBacklogBytes;
    private readonly Time.BackendClock _clock;
    private readonly object _attachLock = new();
    private CancellationTokenSource? _reader;
    private int _closed;
    private int _backlog;
    private long _backlogBytes;

    public EventStream(string id, string uid, int maxBacklog, Time.BackendClock clock, long maxBacklogBytes = long.MaxValue)
    {
        _clock = clock;
        Id = id;
        Uid = uid;
        _maxBacklog = maxBacklog;
        _maxBacklogBytes = maxBacklogBytes;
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

    /// <summary>Bytes of the events waiting to be read (shared bodies counted in full).</summary>
    public long BacklogBytes => Interlocked.Read(ref _backlogBytes);

    /// <summary>Raised once when the stream closes for good.</summary>
    public event Action<EventStream>? Closed;

    public bool Send(string eventName, string data) =>
        Enqueue(new Chunk(Encoding.UTF8.GetBytes("event: " + eventName + "\ndata: " + data), ReadOnlyMemory<byte>.Empty, []));

    /// <summary>
    /// Queues an event whose data is <paramref name="head"/> + <paramref name="shared"/> + <paramref name="tail"/>;
    /// <paramref name="shared"/> is kept by reference, never copied. A listener's first snapshot
    /// (<paramref name="snapshot"/>) is what its reader just asked for: it does not count against the byte cap, or a
    /// stream reset for its size could never be read again.
    /// </summary>
    public bool Send(string eventName, string head, ReadOnlyMemory<byte> shared, string tail, bool snapshot = false) =>
        Enqueue(new Chunk(Encoding.UTF8.GetBytes("event: " + eventName + "\ndata: " + head), shared, Encoding.UTF8.GetBytes(tail)), snapshot);

    private bool Enqueue(Chunk chunk, bool uncapped = false)
    {
        if (IsClosed)
        {
            return false;
        }
        var bytes = Interlocked.Add(ref _backlogBytes, chunk.Size);
        if (Interlocked.Increment(ref _backlog) > _maxBacklog || (!uncapped && bytes > _maxBacklogBytes))
        {
            Close();
            return false;
        }
        return _events.Writer.TryWrite(chunk);
    }

    /// <summary>A comment line that keeps an idle connection open through proxies and tells a dead one apart.</summary>
    public void Ping()
    {
        if (!IsClosed && DetachedSinceUtc is null && Volatile.Read(ref _backlog) == 0)
        {
            var ping = new Chunk(": ping"u8.ToArray(), ReadOnlyMemory<byte>.Empty, []);
            Interlocked.Increment(ref _backlog);
            Interlocked.Add(ref _backlogBytes, ping.Size);
            _events.Writer.TryWrite(ping);
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1)
        {
            return;
        }
        _events.Writer.TryComplete();
        // What waited is let go at once: a closed stream holds no memory for a reader that may never come.
        while (_events.Reader.TryRead(out _))
        {
        }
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
            while (!token.IsCancellationRequested)
            {
                var more = await _events.Reader.WaitToReadAsync(token).ConfigureAwait(false);
                if (!more)
                {
                    break;
                }
                var written = 0;
                while (written < 64 * 1024 && _events.Reader.TryRead(out var next))
                {
                    await body.WriteAsync(next.Head, token).ConfigureAwait(false);
                    if (!next.Shared.IsEmpty)
                    {
                        await body.WriteAsync(next.Shared, token).ConfigureAwait(false);
                    }
                    if (next.Tail.Length > 0)
                    {
                        await body.WriteAsync(next.Tail, token).ConfigureAwait(false);
                    }
                    await body.WriteAsync(EventEnd, token).ConfigureAwait(false);
                    written += next.Size;
                    Interlocked.Decrement(ref _backlog);
                    Interlocked.Add(ref _backlogBytes, -next.Size);
                }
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
