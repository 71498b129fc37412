using System.Data.Common;
using System.Threading.Channels;

namespace BattleKit.Backend.Storage;

/// <summary>
/// The backend's database (one SQLite file by default, see <see cref="StoreProvider"/>). A write's task completes
/// only after the transaction that holds it committed, so a killed process loses nothing that was answered. Reads
/// use pooled connections and never block a writer.
/// <para>SQLite has one writer per file: writes queue in memory for a single writer connection instead of spinning
/// on the file's write lock, and the writer commits whatever queued up as one transaction (group commit), each
/// piece of work inside its own savepoint, so one failing write rolls back alone.</para>
/// <para>A database server orders writers itself: each write is a transaction of its own on a pooled connection,
/// serializable, so read-then-write work (versions, trades, gift codes, counters) keeps its guarantees while
/// writes of different players run side by side, on this instance and the others. A write that lost a conflict
/// runs again from its start; its work must therefore change nothing but the database.</para>
/// </summary>
public sealed class BackendStore : IAsyncDisposable
{
    public const string FileName = SqliteProvider.FileName;
    private const int MaxBatch = 256;
    private const int MaxAttempts = 30;
    // After this many lost conflicts a write runs alone on this instance: a long write (a large value, many rows)
    // would otherwise lose to a stream of short ones every time.
    private const int AloneAfter = 3;

    private readonly StoreProvider _provider;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly DbConnection _writer;
    private readonly Channel<IWork> _queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;
    private readonly SemaphoreSlim? _writers;
    // Writers share it; a write that lost too often takes it alone. Each attempt is synchronous on one thread.
    private readonly ReaderWriterLockSlim _alone = new(LockRecursionPolicy.SupportsRecursion);
    private int _running;
    private long _retries;
    private long _writes;
    private bool _disposed;

    /// <summary>The SQLite file in <paramref name="dataDirectory"/>.</summary>
    public BackendStore(string dataDirectory)
        : this(StoreProvider.For(dataDirectory))
    {
    }

    public BackendStore(StoreProvider provider)
    {
        _provider = provider;
        Feed = new StoreFeed(provider);
        _writer = provider.Open();
        provider.PrepareWriter(_writer);
        using (var tx = provider.BeginWrite(_writer))
        {
            _writer.Execute(provider.Dialect.Schema("""
                CREATE TABLE IF NOT EXISTS schema_versions (
                    module TEXT PRIMARY KEY,
                    version INTEGER NOT NULL
                );
                """), tx);
            tx.Commit();
        }
        if (provider.ConcurrentWriters > 0)
        {
            // The one connection stays for schema steps; writes take pooled connections of their own.
            _writers = new SemaphoreSlim(provider.ConcurrentWriters, provider.ConcurrentWriters);
            _writerLoop = Task.CompletedTask;
        }
        else
        {
            _writerLoop = Task.Run(WriteLoopAsync);
        }
    }

    /// <summary>Writes that ran again after losing a conflict with another writer (a database server only).</summary>
    public long Retries => Interlocked.Read(ref _retries);

    /// <summary>Writes committed since the start (each piece of work once, whatever transaction held it).</summary>
    public long Writes => Interlocked.Read(ref _writes);

    public StoreProvider Provider => _provider;

    /// <summary>What other instances on the same database changed (nothing on SQLite).</summary>
    public StoreFeed Feed { get; }

    /// <summary>The SQLite file; empty on a database server.</summary>
    public string DatabasePath => _provider.FilePath ?? "";

    /// <summary>
    /// Brings a module's tables up to date: runs each step past the module's stored version, in order, inside one
    /// transaction per step. Steps are append-only: never edit a step that has shipped, add a new one.
    /// </summary>
    public void Migrate(string module, IReadOnlyList<string> steps)
    {
        ArgumentException.ThrowIfNullOrEmpty(module);
        _writeGate.Wait();
        try
        {
            for (var i = 0; i < steps.Count; i++)
            {
                // The version is read inside the step's transaction: another process starting on the same
                // database at the same moment waits for it and then skips the step.
                using var tx = _provider.BeginWrite(_writer);
                var current = _writer.Scalar<long?>(
                    "SELECT version FROM schema_versions WHERE module = $m", tx, ("$m", module)) ?? 0;
                if (i < current)
                {
                    continue;
                }
                _writer.Execute(_provider.Dialect.Schema(steps[i]), tx);
                _writer.Execute(
                    "INSERT INTO schema_versions(module, version) VALUES($m, $v) " +
                    "ON CONFLICT(module) DO UPDATE SET version = excluded.version",
                    tx, ("$m", module), ("$v", i + 1));
                tx.Commit();
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction; its changes are committed before the task completes,
    /// and rolled back (alone) when it throws, the exception reaching the caller.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writers is not null)
        {
            return RunConcurrentAsync(work, ct);
        }
        var item = new Work<T>(work);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(BackendStore));
        }
        return ct.CanBeCanceled ? item.Task.WaitAsync(ct) : item.Task;
    }

    public Task WriteAsync(Action<DbConnection, DbTransaction> work, CancellationToken ct = default) =>
        WriteAsync<bool>((c, t) => { work(c, t); return true; }, ct);

    /// <summary>
    /// <see cref="WriteAsync{T}"/> for work that touches the rows of one key alone (one player's saved data, one
    /// login) and orders itself by row locks and conditional statements: on a database server it first takes
    /// the lock of <paramref name="key"/> for its transaction, so writers of that key run one after another while
    /// every other key goes on beside them, and it skips the serializable check, whose page-wide read marks
    /// would make neighbouring players' saves collide. On SQLite it is an ordinary write.
    /// </summary>
    public Task<T> WriteAsync<T>(string key, Func<DbConnection, DbTransaction, T> work)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _writers is not null ? RunConcurrentAsync(work, default, key) : WriteAsync(work);
    }

    public Task WriteAsync(string key, Action<DbConnection, DbTransaction> work) =>
        WriteAsync<bool>(key, (c, t) => { work(c, t); return true; });

    /// <summary>The blocking form of <see cref="WriteAsync{T}"/>, for start-up work before requests are served.</summary>
    public T WriteNow<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (_writers is not null)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return RunConcurrent(work);
        }
        _writeGate.Wait();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _provider.BeginWrite(_writer);
            var result = work(_writer, tx);
            tx.Commit();
            Interlocked.Increment(ref _writes);
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The synchronous form of <see cref="ReadAsync{T}"/>.</summary>
    public T ReadNow<T>(Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var conn = _provider.Open();
        return work(conn);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pooled read connection (a consistent snapshot per statement), on a pool
    /// thread: a slow query must not hold the request thread that called it.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, T> work) => Task.Run(() => ReadNow(work));

    private async Task<T> RunConcurrentAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct, string? key = null)
    {
        // Writers are bounded below the connection pool, so reads always find a connection.
        await _writers!.WaitAsync(ct).ConfigureAwait(false);
        Interlocked.Increment(ref _running);
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                var (done, result) = await Task.Run(() => TryRunConcurrent(work, attempt, key), CancellationToken.None).ConfigureAwait(false);
                if (done)
                {
                    return result;
                }
                await Task.Delay(Pause(attempt), CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _running);
            _writers.Release();
        }
    }

    private T RunConcurrent<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var pause = new ManualResetEventSlim(false);
        for (var attempt = 1; ; attempt++)
        {
            var (done, result) = TryRunConcurrent(work, attempt, null);
            if (done)
            {
                return result;
            }
            pause.Wait(Pause(attempt));
        }
    }

    /// <summary>One attempt of a write in its own transaction; false when it lost a conflict and may run again.</summary>
    private (bool Done, T Result) TryRunConcurrent<T>(Func<DbConnection, DbTransaction, T> work, int attempt, string? key)
    {
        // A write nested in another's attempt already holds the shared side and cannot wait for the other to end.
        var alone = attempt > AloneAfter && !_alone.IsReadLockHeld && !_alone.IsWriteLockHeld;
        if (alone)
        {
            _alone.EnterWriteLock();
        }
        else
        {
            _alone.EnterReadLock();
        }
        try
        {
            using var conn = _provider.Open();
            using var tx = key is null ? _provider.BeginConcurrentWrite(conn) : _provider.BeginKeyedWrite(conn, key);
            var result = work(conn, tx);
            tx.Commit();
            Interlocked.Increment(ref _writes);
            return (true, result);
        }
        catch (Exception e) when (attempt < MaxAttempts && _provider.IsConflict(e))
        {
            // Another writer touched the same rows first: nothing of this attempt was kept.
            Interlocked.Increment(ref _retries);
            return (false, default!);
        }
        finally
        {
            if (alone)
            {
                _alone.ExitWriteLock();
            }
            else
            {
                _alone.ExitReadLock();
            }
        }
    }

    // A short random pause, growing with each attempt, keeps two writers from colliding again at once.
    private static int Pause(int attempt) => Random.Shared.Next(0, 1 << Math.Min(attempt, 6));

    private async Task WriteLoopAsync()
    {
        var batch = new List<IWork>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item))
            {
                batch.Add(item);
            }
            await _writeGate.WaitAsync().ConfigureAwait(false);
            try
            {
                RunBatch(batch);
            }
            finally
            {
                _writeGate.Release();
                batch.Clear();
            }
        }
    }

    private void RunBatch(List<IWork> batch)
    {
        if (batch.Count == 1)
        {
            RunAlone(batch[0]);
            return;
        }
        var done = new List<IWork>(batch.Count);
        try
        {
            using var tx = _provider.BeginWrite(_writer);
            for (var i = 0; i < batch.Count; i++)
            {
                var name = "w" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                tx.Save(name);
                try
                {
                    batch[i].Run(_writer, tx);
                    tx.Release(name);
                    done.Add(batch[i]);
                }
                catch (Exception e)
                {
                    tx.Rollback(name);
                    tx.Release(name);
                    batch[i].Fail(e);
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // The transaction itself failed (disk full, I/O error): nothing of the batch is stored, and every
            // writer of it hears so (those that failed on their own keep their own error).
            foreach (var item in batch)
            {
                item.Fail(e);
            }
            return;
        }
        Interlocked.Add(ref _writes, done.Count);
        foreach (var item in done)
        {
            item.Complete();
        }
    }

    /// <summary>A write with nothing queued beside it needs no savepoint: its transaction is its own.</summary>
    private void RunAlone(IWork item)
    {
        try
        {
            using var tx = _provider.BeginWrite(_writer);
            try
            {
                item.Run(_writer, tx);
            }
            catch (Exception e)
            {
                tx.Rollback();
                item.Fail(e);
                return;
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            item.Fail(e);
            return;
        }
        Interlocked.Increment(ref _writes);
        item.Complete();
    }

    private interface IWork
    {
        void Run(DbConnection c, DbTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class Work<T>(Func<DbConnection, DbTransaction, T> work) : IWork
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public void Run(DbConnection c, DbTransaction tx) => _result = work(c, tx);

        public void Complete() => _done.TrySetResult(_result);

        public void Fail(Exception e) => _done.TrySetException(e);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        await Feed.DisposeAsync().ConfigureAwait(false);
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        if (_writers is not null)
        {
            // Writes under way finish (or fail) before the pool goes.
            for (var i = 0; i < 600 && Volatile.Read(ref _running) > 0; i++)
            {
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
        _writer.Dispose();
        _provider.ReleasePools();
    }
}
