/*
 * Keeps each document as one row of JSON text, keyed by collection and id, and parses it on each
 * read. Writes first pass CheckWriter, then read and rewrite the row inside one store transaction.
 * Queries load the collection and leave filtering, ordering and paging to DocQuery.Apply.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Documents;

/// <summary>
/// The document store: collections of documents, each a JSON object of fields. Any signed-in caller reads; a
/// player writes only documents named by its own user id (its leaderboard entries, its public profile).
/// </summary>
public sealed class DocumentStore(BackendStore store)
{
    public const string Module = "services.docs";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_documents (
            collection TEXT NOT NULL,
            id TEXT NOT NULL,
            fields TEXT NOT NULL,
            PRIMARY KEY (collection, id)
        ) WITHOUT ROWID;
        """,
    ];

    public async Task<JsonObject?> GetAsync(Caller caller, DocPath path)
    {
        _ = caller;
        var text = await store.ReadAsync(c => c.Scalar<string>(
            "SELECT fields FROM services_documents WHERE collection = $c AND id = $i", null,
            ("$c", path.Collection), ("$i", path.Id))).ConfigureAwait(false);
        // No row gives null, which the GET route reports as a document that does not exist. Stored
        // text comes from WriteAsync and is a JSON object, as AsObject requires.
        return text is null ? null : JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>Set (replace), merge (set the given fields, create when missing) or update (merge, but only an existing document).</summary>
    public async Task WriteAsync(Caller caller, DocPath path, JsonObject fields, DocWrite mode)
    {
        CheckWriter(caller, path);
        // Checks only top-level names, and does so before the transaction starts, so a bad name
        // changes nothing.
        foreach (var (name, _) in fields)
        {
            if (name.Length == 0 || name.Any(char.IsControl))
            {
                throw new DbException(DbError.InvalidPath, "Invalid field name.");
            }
        }
        await store.WriteAsync((c, tx) =>
        {
            // Read in the same transaction as the write below, so a merge builds on the row it
            // replaces.
            var existing = c.Scalar<string>("SELECT fields FROM services_documents WHERE collection = $c AND id = $i", tx,
                ("$c", path.Collection), ("$i", path.Id));
            if (existing is null && mode == DocWrite.Update)
            {
                throw new DbException(DbError.NotFound, "No such document to update.");
            }
            // With {"a":1,"b":2} stored and {"b":3} sent, Set stores {"b":3}, while Merge and
            // Update store {"a":1,"b":3}. The merge is shallow: a nested object is replaced whole.
            var result = mode == DocWrite.Set || existing is null ? new JsonObject() : JsonNode.Parse(existing)!.AsObject();
            foreach (var (name, value) in fields)
            {
                // The clone is needed because the value already belongs to the incoming object. A
                // null is stored as a JSON null and does not remove the field.
                result[name] = value?.DeepClone();
            }
            c.Execute("INSERT INTO services_documents(collection, id, fields) VALUES($c, $i, $f) " +
                "ON CONFLICT(collection, id) DO UPDATE SET fields = excluded.fields", tx,
                ("$c", path.Collection), ("$i", path.Id), ("$f", Json.Text(result)));
        }).ConfigureAwait(false);
    }

    public async Task DeleteAsync(Caller caller, DocPath path)
    {
        CheckWriter(caller, path);
        // Deleting a document that does not exist affects no row and still succeeds.
        await store.WriteAsync((c, tx) => c.Execute("DELETE FROM services_documents WHERE collection = $c AND id = $i", tx,
            ("$c", path.Collection), ("$i", path.Id))).ConfigureAwait(false);
    }

    public async Task<List<(string Id, JsonObject Fields)>> QueryAsync(Caller caller, DocQuery query)
    {
        _ = caller;
        // Reads the whole collection whatever the filters or limit, so the cost grows with the
        // collection and not with the result.
        var docs = await store.ReadAsync(c => c.Query(
            "SELECT id, fields FROM services_documents WHERE collection = $c", null,
            r => (r.GetString(0), JsonNode.Parse(r.GetString(1))!.AsObject()), ("$c", query.Collection))).ConfigureAwait(false);
        return query.Apply(docs);
    }

    private static void CheckWriter(Caller caller, DocPath path)
    {
        // In a nested collection the second path segment is the owner: for "users/u1/items" that
        // is "u1", whatever the document id. In a top-level collection the document id itself must
        // be the caller's user id. Anonymous callers are refused in both cases.
        var owner = path.Collection.Contains('/') ? path.Collection.Split('/')[1] : path.Id;
        if (!caller.IsPlayer || owner != caller.Uid)
        {
            throw new DbException(DbError.PermissionDenied, "A player writes only its own documents.");
        }
    }
}

public enum DocWrite
{
    Set,
    Merge,
    Update,
}
