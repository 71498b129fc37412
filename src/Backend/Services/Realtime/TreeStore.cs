using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>
/// The JSON tree in SQLite: one row per object node (value NULL) and per leaf (raw JSON of a text, number,
/// boolean or list). Empty objects and nulls do not exist, as in the tree the client expects. Descendants of
/// "a/b" are the paths in ["a/b/", "a/b0"), because "/" sorts just before "0".
/// </summary>
public static class TreeStore
{
    public const string Module = "services.rtdb";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE rtdb_nodes (
            path TEXT PRIMARY KEY,
            parent TEXT NOT NULL,
            sort_key TEXT NOT NULL,
            value TEXT
        ) WITHOUT ROWID;
        CREATE INDEX rtdb_nodes_children ON rtdb_nodes(parent, sort_key);
        """,
        """
        CREATE TABLE rtdb_owners (
            path TEXT PRIMARY KEY,
            owner TEXT NOT NULL
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE rtdb_changes (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            origin TEXT NOT NULL,
            paths TEXT NOT NULL
        );
        """,
    ];

    /// <summary>Who first wrote a top node that has an owner ("clans/&lt;name&gt;"), or null.</summary>
    public static string? OwnerOf(DbConnection conn, DbTransaction? tx, string path) =>
        conn.Scalar<string>("SELECT owner FROM rtdb_owners WHERE path = $p", tx, ("$p", path));

    /// <summary>Records the first writer of a node as its owner; an owner once recorded stays.</summary>
    public static void ClaimOwner(DbConnection conn, DbTransaction tx, string path, string owner) =>
        conn.Execute("INSERT INTO rtdb_owners(path, owner) VALUES($p, $o) ON CONFLICT(path) DO NOTHING", tx, ("$p", path), ("$o", owner));

    public static JsonNode? Read(DbConnection conn, DbTransaction? tx, DbPath path)
    {
        List<(string Path, string? Value)> rows;
        if (path.IsRoot)
        {
            rows = conn.Query("SELECT path, value FROM rtdb_nodes ORDER BY path", tx,
                r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        }
        else
        {
            rows = conn.Query(
                "SELECT path, value FROM rtdb_nodes WHERE path = $p OR (path >= $lo AND path < $hi) ORDER BY path", tx,
                r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)),
                ("$p", path.Text), ("$lo", path.Text + "/"), ("$hi", path.Text + "0"));
        }
        if (rows.Count == 0)
        {
            return null;
        }
        if (rows.Count == 1 && rows[0].Path == path.Text && rows[0].Value is { } leaf)
        {
            return JsonNode.Parse(leaf);
        }
        var root = new JsonObject();
        var prefix = path.IsRoot ? 0 : path.Text.Length + 1;
        foreach (var (p, value) in rows)
        {
            if (p.Length <= prefix - 1 || value is null)
            {
                continue;
            }
            var parts = p[prefix..].Split('/');
            var node = root;
            for (var i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    node[parts[i]] = next;
                }
                node = next;
            }
            node[parts[^1]] = JsonNode.Parse(value);
        }
        return Sorted(root);
    }

    public static bool Exists(DbConnection conn, DbTransaction? tx, DbPath path) =>
        path.IsRoot
            ? conn.Scalar<long>("SELECT COUNT(*) FROM (SELECT 1 FROM rtdb_nodes LIMIT 1)", tx) > 0
            : conn.Scalar<long>("SELECT COUNT(*) FROM rtdb_nodes WHERE path = $p", tx, ("$p", path.Text)) > 0;

    /// <summary>The keys of a node's children in key order, optionally within a key range and limit.</summary>
    public static List<string> ChildKeys(
        DbConnection conn, DbTransaction? tx, DbPath path, string? startKey = null, string? endKey = null,
        int? limitFirst = null, int? limitLast = null)
    {
        var sql = "SELECT path FROM rtdb_nodes WHERE parent = $parent";
        var args = new List<(string, object?)> { ("$parent", path.Text) };
        if (startKey is not null)
        {
            sql += " AND sort_key >= $s";
            args.Add(("$s", KeyOrder.SortKey(startKey)));
        }
        if (endKey is not null)
        {
            sql += " AND sort_key <= $e";
            args.Add(("$e", KeyOrder.SortKey(endKey)));
        }
        var desc = limitLast is not null;
        sql += desc ? " ORDER BY sort_key DESC" : " ORDER BY sort_key ASC";
        if ((limitLast ?? limitFirst) is { } limit)
        {
            sql += " LIMIT $limit";
            args.Add(("$limit", limit));
        }
        var prefix = path.IsRoot ? 0 : path.Text.Length + 1;
        var keys = conn.Query(sql, tx, r => r.GetString(0)[prefix..], [.. args]);
        if (desc)
        {
            keys.Reverse();
        }
        return keys;
    }

    /// <summary>Runs a query over a node's children; key-ordered queries use the index, others sort in memory.</summary>
    public static List<DbChild> Query(DbConnection conn, DbTransaction? tx, DbPath path, DbQuery query)
    {
        if (query.Order == DbOrder.Key)
        {
            var keys = ChildKeys(conn, tx, path, query.StartKeyBound, query.EndKeyBound, query.LimitFirst, query.LimitLast);
            return [.. keys.Select(k => new DbChild(k, Read(conn, tx, path.Child(k))))];
        }
        var all = ChildKeys(conn, tx, path).Select(k => new DbChild(k, Read(conn, tx, path.Child(k))));
        return QueryEngine.Apply(query, all);
    }

    /// <summary>Replaces the node at <paramref name="path"/>; a null value (or an empty object) removes it.</summary>
    public static void Set(DbConnection conn, DbTransaction tx, DbPath path, JsonNode? value)
    {
        if (path.IsRoot)
        {
            conn.Execute("DELETE FROM rtdb_nodes", tx);
        }
        else
        {
            conn.Execute("DELETE FROM rtdb_nodes WHERE path = $p OR (path >= $lo AND path < $hi)", tx,
                ("$p", path.Text), ("$lo", path.Text + "/"), ("$hi", path.Text + "0"));
        }
        if (IsEmpty(value))
        {
            Prune(conn, tx, path.Parent);
            return;
        }
        // Ancestors become object nodes; a leaf in the way is overwritten, as a write below a value replaces it.
        // The nearest ancestor that is an object node already is only read, and those above it are objects too:
        // every write below "Clans" shares that row, and writing it would make all of them wait for one another
        // on a database server.
        for (var a = path.Parent; !a.IsRoot; a = a.Parent)
        {
            var state = conn.Scalar<long?>("SELECT CASE WHEN value IS NULL THEN 1 ELSE 0 END FROM rtdb_nodes WHERE path = $p", tx, ("$p", a.Text));
            if (state == 1)
            {
                break;
            }
            conn.Execute(
                "INSERT INTO rtdb_nodes(path, parent, sort_key, value) VALUES($p, $parent, $sk, NULL) " +
                "ON CONFLICT(path) DO UPDATE SET value = NULL", tx,
                ("$p", a.Text), ("$parent", a.Parent.Text), ("$sk", KeyOrder.SortKey(a.Key)));
        }
        Insert(conn, tx, path, value!);
    }

    private static void Insert(DbConnection conn, DbTransaction tx, DbPath path, JsonNode value)
    {
        if (path.IsRoot)
        {
            if (value is not JsonObject rootObject)
            {
                throw new DbException(DbError.InvalidJson, "The root holds only an object.");
            }
            foreach (var (k, v) in rootObject)
            {
                if (!IsEmpty(v))
                {
                    Insert(conn, tx, path.Child(k), v!);
                }
            }
            return;
        }
        if (value is JsonObject obj)
        {
            conn.Execute("INSERT INTO rtdb_nodes(path, parent, sort_key, value) VALUES($p, $parent, $sk, NULL)", tx,
                ("$p", path.Text), ("$parent", path.Parent.Text), ("$sk", KeyOrder.SortKey(path.Key)));
            foreach (var (k, v) in obj)
            {
                if (!IsEmpty(v))
                {
                    Insert(conn, tx, path.Child(k), v!);
                }
            }
            return;
        }
        conn.Execute("INSERT INTO rtdb_nodes(path, parent, sort_key, value) VALUES($p, $parent, $sk, $v)", tx,
            ("$p", path.Text), ("$parent", path.Parent.Text), ("$sk", KeyOrder.SortKey(path.Key)),
            ("$v", value.ToJsonString()));
    }

    /// <summary>Removes object nodes left without children, walking up from <paramref name="path"/>.</summary>
    private static void Prune(DbConnection conn, DbTransaction tx, DbPath path)
    {
        for (var p = path; !p.IsRoot; p = p.Parent)
        {
            var isObject = conn.Scalar<long>(
                "SELECT COUNT(*) FROM rtdb_nodes WHERE path = $p AND value IS NULL", tx, ("$p", p.Text)) > 0;
            var hasChildren = conn.Scalar<long>(
                "SELECT COUNT(*) FROM (SELECT 1 FROM rtdb_nodes WHERE parent = $p LIMIT 1)", tx, ("$p", p.Text)) > 0;
            if (!isObject || hasChildren)
            {
                return;
            }
            conn.Execute("DELETE FROM rtdb_nodes WHERE path = $p", tx, ("$p", p.Text));
        }
    }

    /// <summary>Null, an empty object, or an object whose members are all empty.</summary>
    public static bool IsEmpty(JsonNode? value) =>
        value is null
        || (value is JsonValue v && v.GetValueKind() == JsonValueKind.Null)
        || (value is JsonObject o && o.All(kv => IsEmpty(kv.Value)));

    /// <summary>Checks every key of a value before it is stored; values are kept as the client wrote them.</summary>
    public static void Validate(JsonNode? value, int depth = 0)
    {
        if (depth > DbPath.MaxDepth)
        {
            throw new DbException(DbError.InvalidJson, "The value nests too deeply.");
        }
        if (value is JsonObject obj)
        {
            foreach (var (k, v) in obj)
            {
                if (!DbPath.IsValidKey(k))
                {
                    throw new DbException(DbError.InvalidPath, "A member name is not a valid key.");
                }
                Validate(v, depth + 1);
            }
        }
    }

    /// <summary>Parses client JSON; anything that is not one JSON value is refused.</summary>
    public static JsonNode? ParseValue(string text, bool membersArePaths = false)
    {
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            if (membersArePaths && node is JsonObject paths)
            {
                foreach (var (_, v) in paths)
                {
                    Validate(v);
                }
            }
            else
            {
                Validate(node);
            }
            return node;
        }
        catch (JsonException)
        {
            throw new DbException(DbError.InvalidJson, "The value is not JSON.");
        }
    }

    /// <summary>Members in key order, so two reads of one tree give the same text.</summary>
    private static JsonObject Sorted(JsonObject obj)
    {
        var sorted = new JsonObject();
        foreach (var (k, v) in obj.OrderBy(kv => KeyOrder.SortKey(kv.Key), StringComparer.Ordinal).ToList())
        {
            obj.Remove(k);
            sorted[k] = v is JsonObject child ? Sorted(child) : v;
        }
        return sorted;
    }
}
