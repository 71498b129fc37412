using System.Data.Common;
using System.Threading.Channels;

namespace BattleKit.Backend.Storage;

/// <summary>
/// The backend's database (one SQLite file by default, see <see cref="StoreProvider"/>). Writes queue in memory for a single writer connection instead of
/// spinning on the database's write lock; the writer commits whatever queued up as one transaction (group commit), each
/// piece of work inside its own savepoint, so one failing write rolls back alone. A write's task completes only
/// after the transaction that holds it committed, so a killed process loses nothing that was answered. Reads use
/// pooled connections and never block the writer.
/// </summary>
public sealed class BackendStore : IAsyncDisposable
{
    public const string FileName = SqliteProvider.FileName;
    private const int MaxBatch = 256;

    private readonly StoreProvider _provider;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly DbConnection _writer;
    private readonly Channel<IWork> _queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;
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
        _writerLoop = Task.Run(WriteLoopAsync);
    }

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
        var item = new Work<T>(work);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(BackendStore));
        }
        return ct.CanBeCanceled ? item.Task.WaitAsync(ct) : item.Task;
    }

    public Task WriteAsync(Action<DbConnection, DbTransaction> work, CancellationToken ct = default) =>
        WriteAsync<bool>((c, t) => { work(c, t); return true; }, ct);

    /// <summary>The blocking form of <see cref="WriteAsync{T}"/>, for start-up work before requests are served.</summary>
    public T WriteNow<T>(Func<DbConnection, DbTransaction, T> work)
    {
        _writeGate.Wait();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _provider.BeginWrite(_writer);
            var result = work(_writer, tx);
            tx.Commit();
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
        _writer.Dispose();
        _provider.ReleasePools();
    }
}
