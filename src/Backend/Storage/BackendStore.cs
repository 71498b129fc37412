using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace BattleKit.Backend.Storage;

/// <summary>
/// The backend's one SQLite file (WAL). Writes queue in memory for a single writer connection instead of
/// spinning on SQLite's busy lock; the writer commits whatever queued up as one transaction (group commit), each
/// piece of work inside its own savepoint, so one failing write rolls back alone. A write's task completes only
/// after the transaction that holds it committed, so a killed process loses nothing that was answered. Reads use
/// pooled connections and never block the writer.
/// </summary>
public sealed class BackendStore : IAsyncDisposable
{
    public const string FileName = "battlekit.db";
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly SqliteConnection _writer;
    private readonly Channel<IWork> _queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;
    private bool _disposed;

    public BackendStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        _writer = Open();
        // WAL with synchronous=NORMAL keeps every committed transaction across a process kill; only a power cut
        // can drop the last few, which is the usual trade for a game server.
        _writer.Execute("PRAGMA journal_mode=WAL;");
        _writer.Execute("PRAGMA synchronous=NORMAL;");
        _writer.Execute("""
            CREATE TABLE IF NOT EXISTS schema_versions (
                module TEXT PRIMARY KEY,
                version INTEGER NOT NULL
            );
            """);
        _writerLoop = Task.Run(WriteLoopAsync);
    }

    public string DatabasePath { get; }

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
            var current = _writer.Scalar<long?>(
                "SELECT version FROM schema_versions WHERE module = $m", null, ("$m", module)) ?? 0;
            for (var i = (int)current; i < steps.Count; i++)
            {
                using var tx = _writer.BeginTransaction();
                _writer.Execute(steps[i], tx);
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
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var item = new Work<T>(work);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(BackendStore));
        }
        return ct.CanBeCanceled ? item.Task.WaitAsync(ct) : item.Task;
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> work, CancellationToken ct = default) =>
        WriteAsync<bool>((c, t) => { work(c, t); return true; }, ct);

    /// <summary>The blocking form of <see cref="WriteAsync{T}"/>, for start-up work before requests are served.</summary>
    public T WriteNow<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        _writeGate.Wait();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _writer.BeginTransaction(deferred: false);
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
    public T ReadNow<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var conn = Open();
        return work(conn);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pooled read connection (a consistent snapshot per statement), on a pool
    /// thread: a slow query must not hold the request thread that called it.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<SqliteConnection, T> work) => Task.Run(() => ReadNow(work));

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        conn.Execute("PRAGMA busy_timeout=30000;");
        return conn;
    }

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
        var done = new List<IWork>(batch.Count);
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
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

    private interface IWork
    {
        void Run(SqliteConnection c, SqliteTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class Work<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IWork
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public void Run(SqliteConnection c, SqliteTransaction tx) => _result = work(c, tx);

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
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
