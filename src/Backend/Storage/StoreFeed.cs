using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace BattleKit.Backend.Storage;

/// <summary>
/// Tells the other backend instances on one database what changed. A change is published inside the write
/// transaction that made it (PostgreSQL's NOTIFY is delivered only once that transaction commits) and carries only
/// a reference, a topic and a key or sequence number: the instances that hear it re-read the stored rows, since a
/// notification holds at most 8000 bytes and values are far larger. When the listening connection drops, the
/// instance connects again and every topic catches up from the store (<see cref="Subscribe"/>'s null call). On
/// SQLite there is one instance and nothing to tell.
/// </summary>
public sealed class StoreFeed : IAsyncDisposable
{
    private readonly PostgresProvider? _postgres;
    private readonly string _channel;
    private readonly Dictionary<string, List<Action<string?>>> _handlers = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _loop = Task.CompletedTask;
    private int _connections;
    private int _backendPid;

    public StoreFeed(StoreProvider provider)
    {
        _postgres = provider as PostgresProvider;
        Origin = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        _channel = "battlekit_" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(_postgres?.SearchPath ?? "")), 0, 6).ToLowerInvariant();
        if (_postgres is null)
        {
            _listening.TrySetResult();
        }
    }

    /// <summary>True when other instances may share the database.</summary>
    public bool Shared => _postgres is not null;

    /// <summary>This instance's name in the notifications it sends (it skips its own).</summary>
    public string Origin { get; }

    /// <summary>How often the listening connection was (re)opened.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The database server's process of the listening connection (for tests that cut it).</summary>
    public int ListenerProcessId => Volatile.Read(ref _backendPid);

    /// <summary>Completes once the first listening connection is open.</summary>
    public Task Listening => _listening.Task;

    /// <summary>
    /// Calls <paramref name="handler"/> with each reference another instance publishes on <paramref name="topic"/>,
    /// and with null after the listening connection was opened again (catch up from the store then). Calls come
    /// one at a time, from the feed's own loop.
    /// </summary>
    public void Subscribe(string topic, Action<string?> handler)
    {
        lock (_gate)
        {
            if (!_handlers.TryGetValue(topic, out var list))
            {
                _handlers[topic] = list = [];
            }
            list.Add(handler);
        }
    }

    /// <summary>Starts listening (PostgreSQL only).</summary>
    public void Start()
    {
        if (_postgres is not null && _loop.IsCompleted)
        {
            _loop = Task.Run(() => ListenLoopAsync(_postgres, _stop.Token));
        }
    }

    /// <summary>Publishes a change inside the transaction that makes it; other instances hear it once it committed.</summary>
    public void Publish(DbConnection c, DbTransaction tx, string topic, string reference)
    {
        if (_postgres is null)
        {
            return;
        }
        c.Execute("SELECT pg_notify($ch, $p)", tx, ("$ch", _channel), ("$p", Origin + "|" + topic + "|" + reference));
    }

    private async Task ListenLoopAsync(PostgresProvider postgres, CancellationToken stop)
    {
        var retry = TimeSpan.FromMilliseconds(100);
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var conn = await postgres.Source.OpenConnectionAsync(stop).ConfigureAwait(false);
                ((NpgsqlConnection)conn).Notification += (_, e) => Deliver(e.Payload);
                await using (var listen = conn.CreateCommand())
                {
                    listen.CommandText = "LISTEN \"" + _channel + "\"";
                    await listen.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
                }
                Volatile.Write(ref _backendPid, ((NpgsqlConnection)conn).ProcessID);
                Interlocked.Increment(ref _connections);
                if (!first)
                {
                    // Whatever was published while nobody listened is in the store: every topic catches up.
                    Resync();
                }
                first = false;
                _listening.TrySetResult();
                retry = TimeSpan.FromMilliseconds(100);
                while (!stop.IsCancellationRequested)
                {
                    // A quiet connection is probed now and then, so a silently dropped one is noticed.
                    if (!await ((NpgsqlConnection)conn).WaitAsync(TimeSpan.FromSeconds(15), stop).ConfigureAwait(false))
                    {
                        await using var ping = conn.CreateCommand();
                        ping.CommandText = "SELECT 1";
                        await ping.ExecuteScalarAsync(stop).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or System.IO.IOException or InvalidOperationException or TimeoutException)
            {
                // The connection dropped (server restart, network): connect again, waiting longer each time.
                first = false;
                try
                {
                    await Task.Delay(retry, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    private void Deliver(string payload)
    {
        var parts = payload.Split('|', 3);
        if (parts.Length != 3 || parts[0] == Origin)
        {
            return;
        }
        foreach (var handler in HandlersOf(parts[1]))
        {
            Run(handler, parts[2]);
        }
    }

    private void Resync()
    {
        List<Action<string?>> all;
        lock (_gate)
        {
            all = [.. _handlers.Values.SelectMany(h => h)];
        }
        foreach (var handler in all)
        {
            Run(handler, null);
        }
    }

    private List<Action<string?>> HandlersOf(string topic)
    {
        lock (_gate)
        {
            return _handlers.TryGetValue(topic, out var list) ? [.. list] : [];
        }
    }

    private static void Run(Action<string?> handler, string? reference)
    {
        try
        {
            handler(reference);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
        {
            // A handler that cannot read now catches up at the next notification or reconnect.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }
}
