using Microsoft.Data.Sqlite;

namespace BattleKit.Backend.Storage;

/// <summary>
/// The backend's one SQLite file (WAL). Writes go through a single writer connection one at a time, so concurrent
/// clients queue in memory instead of spinning on SQLite's busy lock; reads use pooled connections and never block
/// the writer. A write is acknowledged only after its transaction committed, so a killed process loses nothing
/// that was answered.
/// </summary>
public sealed class BackendStore : IDisposable
{
    public const string FileName = "battlekit.db";

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly SqliteConnection _writer;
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

    /// <summary>Runs <paramref name="work"/> in one write transaction; commits when it returns, rolls back on throw.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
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

    /// <summary>Runs <paramref name="work"/> on a pooled read connection (a consistent snapshot per statement).</summary>
    public Task<T> ReadAsync<T>(Func<SqliteConnection, T> work) => Task.FromResult(ReadNow(work));

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        conn.Execute("PRAGMA busy_timeout=30000;");
        return conn;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _writeGate.Wait();
        try
        {
            _writer.Dispose();
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            _writeGate.Release();
        }
    }
}
