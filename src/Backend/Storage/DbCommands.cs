using System.Data.Common;

namespace BattleKit.Backend.Storage;

/// <summary>
/// Small helpers that keep every statement parameterised: values travel only as ($name, value) pairs, never
/// spliced into the SQL text. Statements are written once, in SQLite's form; the connection's dialect turns them
/// into its own (<see cref="SqlDialect"/>).
/// </summary>
public static class DbCommands
{
    public static DbCommand Command(
        this DbConnection conn, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var dialect = SqlDialect.Of(conn);
        var cmd = conn.CreateCommand();
        cmd.CommandText = dialect.Statement(sql);
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = dialect.ParameterName(name);
            p.Value = dialect.Value(value);
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    /// <summary>
    /// A prepared command kept with its connection for statements on hot paths (the writer runs them thousands of
    /// times a second). Set the parameter values with <see cref="Set"/> and execute; do not dispose it.
    /// Parameters are named in <paramref name="names"/> and start as null.
    /// </summary>
    public static DbCommand CachedCommand(this DbConnection conn, DbTransaction? tx, string sql, params string[] names)
    {
        var cache = Prepared.GetOrCreateValue(conn);
        lock (cache)
        {
            if (!cache.TryGetValue(sql, out var cmd))
            {
                var dialect = SqlDialect.Of(conn);
                cmd = conn.CreateCommand();
                cmd.CommandText = dialect.Statement(sql);
                foreach (var name in names)
                {
                    var p = cmd.CreateParameter();
                    p.ParameterName = dialect.ParameterName(name);
                    p.Value = DBNull.Value;
                    cmd.Parameters.Add(p);
                }
                cache[sql] = cmd;
            }
            cmd.Transaction = tx;
            return cmd;
        }
    }

    /// <summary>Sets a parameter of a <see cref="CachedCommand"/> by its place among the names it was made with.</summary>
    public static void Set(this DbCommand cmd, int index, object? value) =>
        cmd.Parameters[index].Value = SqlDialect.Of(cmd.Connection!).Value(value);

    public static int Execute(
        this DbConnection conn, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static T? Scalar<T>(
        this DbConnection conn, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        var value = cmd.ExecuteScalar();
        if (value is null or DBNull)
        {
            return default;
        }
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Maps every row of a query; the reader is closed before the list is returned.</summary>
    public static List<T> Query<T>(
        this DbConnection conn, string sql, DbTransaction? tx, Func<DbDataReader, T> map,
        params (string Name, object? Value)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
        {
            list.Add(map(reader));
        }
        return list;
    }

    public static string Text(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
