using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace BattleKit.Backend.Storage;

/// <summary>
/// How one database speaks. Statements and schema steps are written once, in SQLite's form; a dialect turns them
/// into its own form (SQLite keeps them as they are).
/// </summary>
public abstract class SqlDialect
{
    public static readonly SqlDialect Sqlite = new SqliteDialect();

    public static readonly SqlDialect Postgres = new PostgresDialect();

    public static SqlDialect Of(DbConnection conn) => conn switch
    {
        SqliteConnection => Sqlite,
        NpgsqlConnection => Postgres,
        _ => throw new NotSupportedException("No dialect for " + conn.GetType().Name + "."),
    };

    /// <summary>A statement in this dialect.</summary>
    public abstract string Statement(string sql);

    /// <summary>A schema step in this dialect.</summary>
    public abstract string Schema(string step);

    /// <summary>The name a parameter written as "$name" has on this database's commands.</summary>
    public abstract string ParameterName(string name);

    /// <summary>A value as this database stores it (null as DBNull).</summary>
    public abstract object Value(object? value);

    private sealed class SqliteDialect : SqlDialect
    {
        public override string Statement(string sql) => sql;

        public override string Schema(string step) => step;

        public override string ParameterName(string name) => name;

        public override object Value(object? value) => value ?? DBNull.Value;
    }
}
