using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace BattleKit.Backend.Storage;

/// <summary>One SQLite file (WAL) in the data directory.</summary>
public sealed class SqliteProvider : StoreProvider
{
    public const string FileName = "battlekit.db";

    private readonly string _connectionString;

    public SqliteProvider(string dataDirectory)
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
    }

    public string DatabasePath { get; }

    public override SqlDialect Dialect => SqlDialect.Sqlite;

    public override string Describe => DatabasePath;

    public override string? FilePath => DatabasePath;

    public override DbConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        conn.Execute("PRAGMA busy_timeout=30000;");
        return conn;
    }

    public override void PrepareWriter(DbConnection writer)
    {
        // WAL with synchronous=NORMAL keeps every committed transaction across a process kill; only a power cut
        // can drop the last few, which is the usual trade for a game server.
        writer.Execute("PRAGMA journal_mode=WAL;");
        writer.Execute("PRAGMA synchronous=NORMAL;");
    }

    // IMMEDIATE: the write lock is taken at the start, so processes on one file write one after another.
    public override DbTransaction BeginWrite(DbConnection writer) => ((SqliteConnection)writer).BeginTransaction(deferred: false);

    public override void ReleasePools() => SqliteConnection.ClearAllPools();
}
