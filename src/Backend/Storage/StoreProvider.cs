using System.Data.Common;

namespace BattleKit.Backend.Storage;

/// <summary>
/// The database under <see cref="BackendStore"/>: how its connections open, how a write transaction starts and
/// which dialect its statements take. SQLite (a file in the data directory) is the embedded default.
/// </summary>
public abstract class StoreProvider
{
    /// <summary>The SQLite file in <paramref name="dataDirectory"/>.</summary>
    public static StoreProvider For(string dataDirectory) => new SqliteProvider(dataDirectory);

    /// <summary>The database a connection string names; the SQLite file in <paramref name="dataDirectory"/> when it is empty.</summary>
    public static StoreProvider For(string dataDirectory, string? connectionString) =>
        string.IsNullOrWhiteSpace(connectionString) ? new SqliteProvider(dataDirectory) : new PostgresProvider(connectionString);

    public abstract SqlDialect Dialect { get; }

    /// <summary>Where the data lives, for log lines (never a password).</summary>
    public abstract string Describe { get; }

    /// <summary>The file of a SQLite store; null for a database server.</summary>
    public virtual string? FilePath => null;

    /// <summary>An open connection, ready for statements.</summary>
    public abstract DbConnection Open();

    /// <summary>Settings the one writer connection takes once, after opening.</summary>
    public virtual void PrepareWriter(DbConnection writer)
    {
    }

    /// <summary>
    /// A write transaction on the writer connection; writes of every process on this database that take it run
    /// one after another (SQLite's writes, and schema steps everywhere).
    /// </summary>
    public abstract DbTransaction BeginWrite(DbConnection writer);

    /// <summary>
    /// How many writes may run at once, each in its own transaction (<see cref="BeginConcurrentWrite"/>); 0 when
    /// the database takes one writer at a time and writes go through the one writer connection.
    /// </summary>
    public virtual int ConcurrentWriters => 0;

    /// <summary>A write transaction of its own on a pooled connection, as safe as one writer at a time.</summary>
    public virtual DbTransaction BeginConcurrentWrite(DbConnection conn) => throw new NotSupportedException();

    /// <summary>
    /// A write transaction of its own on a pooled connection holding the lock of <paramref name="key"/> until it
    /// ends, for work that orders itself by that lock, row locks and conditional statements.
    /// </summary>
    public virtual DbTransaction BeginKeyedWrite(DbConnection conn, string key) => throw new NotSupportedException();

    /// <summary>Whether a write failed only because a concurrent one won (it may simply run again).</summary>
    public virtual bool IsConflict(Exception e) => false;

    /// <summary>Lets pooled connections go (at dispose, so files can be removed).</summary>
    public virtual void ReleasePools()
    {
    }
}
