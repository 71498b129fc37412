using System.Data.Common;
using Npgsql;

namespace BattleKit.Backend.Storage;

/// <summary>
/// A PostgreSQL database that several backend instances share. Each write is a serializable transaction of its
/// own: the server lets writes of different players run side by side, on every instance, and fails the one that
/// would break a serial order (it runs again), so read-then-write work (versions, trades, gift codes, purchases)
/// keeps its guarantees across instances without a lock they all share. Schema steps alone take one
/// transaction-scoped advisory lock of the store's schema, so instances starting together migrate one at a time.
/// Reads run on pooled connections and never wait for a writer.
/// </summary>
public sealed class PostgresProvider : StoreProvider
{
    private readonly NpgsqlDataSource _source;

    public PostgresProvider(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Describe = $"postgresql://{builder.Host}:{builder.Port}/{builder.Database}" +
            (string.IsNullOrEmpty(builder.SearchPath) ? "" : "?schema=" + builder.SearchPath);
        SearchPath = builder.SearchPath ?? "";
        // Half the pool writes at most: the rest serves reads, the feed's listener and the schema connection.
        ConcurrentWriters = Math.Max(1, (builder.MaxPoolSize - 2) / 2);
        _source = NpgsqlDataSource.Create(builder);
    }

    public override SqlDialect Dialect => SqlDialect.Postgres;

    public override string Describe { get; }

    /// <summary>The schema the tables live in, when the connection string names one.</summary>
    public string SearchPath { get; }

    public NpgsqlDataSource Source => _source;

    public override DbConnection Open() => _source.OpenConnection();

    public override void PrepareWriter(DbConnection writer)
    {
        using var tx = BeginWrite(writer);
        if (!string.IsNullOrEmpty(SearchPath))
        {
            writer.Execute($"CREATE SCHEMA IF NOT EXISTS \"{SearchPath.Replace("\"", "\"\"", StringComparison.Ordinal)}\"", tx);
        }
        // SQLite's CAST(text AS REAL) takes the leading number and 0 otherwise; json_extract answers NULL on text
        // that is not JSON. These two do the same here.
        writer.Execute("""
            CREATE OR REPLACE FUNCTION bk_real(t text) RETURNS double precision LANGUAGE sql IMMUTABLE AS $$
                SELECT COALESCE(CAST(substring(t FROM '^\s*([-+]?([0-9]+\.?[0-9]*|\.[0-9]+)([eE][-+]?[0-9]+)?)') AS double precision), 0)
            $$;
            CREATE OR REPLACE FUNCTION bk_json_text(doc text, path text) RETURNS text LANGUAGE plpgsql IMMUTABLE AS $$
            BEGIN
                RETURN jsonb_path_query_first(CAST(doc AS jsonb), CAST(path AS jsonpath)) #>> '{}';
            EXCEPTION WHEN others THEN
                RETURN NULL;
            END
            $$;
            """, tx);
        tx.Commit();
    }

    public override DbTransaction BeginWrite(DbConnection writer)
    {
        var tx = writer.BeginTransaction();
        writer.Execute("SELECT pg_advisory_xact_lock(hashtext($k))", tx, ("$k", "battlekit." + SearchPath));
        return tx;
    }

    public override int ConcurrentWriters { get; }

    public override DbTransaction BeginConcurrentWrite(DbConnection conn) => conn.BeginTransaction(System.Data.IsolationLevel.Serializable);

    public override DbTransaction BeginKeyedWrite(DbConnection conn, string key)
    {
        var tx = conn.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);
        conn.Execute("SELECT pg_advisory_xact_lock(hashtextextended($k, 0))", tx, ("$k", "battlekit." + SearchPath + ":" + key));
        return tx;
    }

    // 40001: the serializable check (or a row another writer changed first); 40P01: a deadlock, one side chosen.
    public override bool IsConflict(Exception e) => e is PostgresException { SqlState: "40001" or "40P01" };

    public override void ReleasePools() => _source.Dispose();
}
