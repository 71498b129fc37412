using System.Data.Common;
using Npgsql;

namespace BattleKit.Backend.Storage;

/// <summary>
/// A PostgreSQL database that several backend instances share. Every write transaction first takes one
/// transaction-scoped advisory lock of the store's schema, so writes of all instances run one after another as
/// on SQLite's single writer: read-then-write work (versions, trades, gift codes, purchases) keeps its guarantees
/// across instances. Reads run on pooled connections and never wait for it.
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

    public override void ReleasePools() => _source.Dispose();
}
