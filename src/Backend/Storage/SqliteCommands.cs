using Microsoft.Data.Sqlite;

namespace BattleKit.Backend.Storage;

/// <summary>
/// Small helpers that keep every statement parameterised: values travel only as ($name, value) pairs, never
/// spliced into the SQL text.
/// </summary>
public static class SqliteCommands
{
    public static SqliteCommand Command(
        this SqliteConnection conn, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return cmd;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Prepared = new();

    /// <summary>
    /// A prepared command kept with its connection for statements on hot paths (the writer runs them thousands of
    /// times a second). Set the parameter values and execute; do not dispose it. Parameters are named in
    /// <paramref name="names"/> and start as null.
    /// </summary>
    public static SqliteCommand CachedCommand(this SqliteConnection conn, SqliteTransaction? tx, string sql, params string[] names)
    {
        var cache = Prepared.GetOrCreateValue(conn);
        lock (cache)
        {
            if (!cache.TryGetValue(sql, out var cmd))
            {
                cmd = conn.CreateCommand();
                cmd.CommandText = sql;
                foreach (var name in names)
                {
                    cmd.Parameters.Add(new SqliteParameter(name, DBNull.Value));
                }
                cache[sql] = cmd;
            }
            cmd.Transaction = tx;
            return cmd;
        }
    }

    public static int Execute(
        this SqliteConnection conn, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static T? Scalar<T>(
        this SqliteConnection conn, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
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
        this SqliteConnection conn, string sql, SqliteTransaction? tx, Func<SqliteDataReader, T> map,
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

    public static string Text(this SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
