using System.Collections.Concurrent;
using BattleKit.Backend.Services.Realtime;

namespace BattleKit.Backend.Services.Streams;

/// <summary>
/// The live event streams by id. A client names its stream with a random id of its own; the first caller to use
/// an id owns it. Streams left without a reader for <see cref="ServicesSettings.StreamIdleSeconds"/> are closed.
/// </summary>
public sealed class StreamRegistry : IDisposable
{
    public const int MaxStreamsPerCaller = 8;

    private readonly ConcurrentDictionary<string, EventStream> _streams = new(StringComparer.Ordinal);
    private readonly ServicesSettings _settings;
    private readonly Timer _sweeper;
    private int _sweeps;

    private readonly Time.BackendClock _clock;

    public StreamRegistry(ServicesSettings settings, Time.BackendClock clock)
    {
        _settings = settings;
        _clock = clock;
        _sweeper = new Timer(_ => Sweep(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
    }

    /// <summary>Raised when a stream closes, so its listeners and push registration go with it.</summary>
    public event Action<EventStream>? StreamClosed;

    public static bool IsValidId(string? id) =>
        id is { Length: >= 8 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public EventStream Open(string id, string uid)
    {
        if (!IsValidId(id))
        {
            throw new DbException(DbError.InvalidQuery, "Invalid stream id.");
        }
        while (true)
        {
            var stream = _streams.GetOrAdd(id, key =>
            {
                var s = new EventStream(key, uid, _settings.MaxStreamBacklog, _clock, _settings.MaxStreamBacklogBytes);
                s.Closed += OnClosed;
                return s;
            });
            if (stream.IsClosed)
            {
                _streams.TryRemove(KeyValuePair.Create(id, stream));
                continue;
            }
            if (stream.Uid != uid)
            {
                throw new DbException(DbError.PermissionDenied, "The stream belongs to another caller.");
            }
            // One caller keeps a few streams at most (a game and its restarts); the idlest ones go first.
            var mine = OfUser(uid).Where(s => s != stream).ToList();
            foreach (var extra in mine.OrderByDescending(s => s.DetachedSinceUtc ?? DateTime.MaxValue).Skip(MaxStreamsPerCaller - 1))
            {
                extra.Close();
            }
            return stream;
        }
    }

    public EventStream? Find(string id) => _streams.TryGetValue(id, out var s) && !s.IsClosed ? s : null;

    public IEnumerable<EventStream> OfUser(string uid) => _streams.Values.Where(s => s.Uid == uid && !s.IsClosed);

    private void OnClosed(EventStream stream)
    {
        _streams.TryRemove(KeyValuePair.Create(stream.Id, stream));
        StreamClosed?.Invoke(stream);
    }

    private void Sweep()
    {
        var limit = _clock.WallUtcNow.AddSeconds(-_settings.StreamIdleSeconds);
        var ping = Interlocked.Increment(ref _sweeps) % 3 == 0;
        foreach (var stream in _streams.Values)
        {
            if (stream.DetachedSinceUtc is { } since && since < limit)
            {
                stream.Close();
            }
            else if (ping)
            {
                stream.Ping();
            }
        }
    }

    public void Dispose()
    {
        _sweeper.Dispose();
        foreach (var stream in _streams.Values)
        {
            stream.Close();
        }
    }
}
