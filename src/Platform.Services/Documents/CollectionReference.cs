/*
 * Builds document queries step by step and runs them against the store. Every filter, ordering,
 * cursor or limit call makes a new DocumentQuery that carries over the other settings, so a query
 * can be kept and branched. Nothing is sent until GetSnapshotAsync, which packs the settings into
 * one JSON request and turns the answer into snapshots. CollectionReference is the starting query
 * with no settings, and also hands out references to single documents by id.
 */
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Documents;

/// <summary>
/// A query over one collection: equality and inequality filters, up to three orderings, a start cursor (a
/// document, or values of the ordered fields) and a limit. Each call returns a new query.
/// </summary>
public class DocumentQuery
{
    /// <summary>
    /// Derived queries share these arrays by reference, so they must not be changed in place;
    /// Append copies before it adds.
    /// </summary>
    private readonly JsonArray _where;
    private readonly JsonArray _orderBy;
    /// <summary>
    /// At most one of the two cursors is set: each StartAt or StartAfter passes null for the other,
    /// so the last cursor call wins.
    /// </summary>
    private readonly string? _startDocument;
    private readonly JsonArray? _startValues;
    private readonly bool _startAfter;
    private readonly int? _limit;

    internal DocumentQuery(DocumentStore store, string collection, JsonArray? where = null, JsonArray? orderBy = null,
        string? startDocument = null, JsonArray? startValues = null, bool startAfter = false, int? limit = null)
    {
        Store = store;
        CollectionPath = collection;
        _where = where ?? [];
        _orderBy = orderBy ?? [];
        _startDocument = startDocument;
        _startValues = startValues;
        _startAfter = startAfter;
        _limit = limit;
    }

    internal DocumentStore Store { get; }

    public string CollectionPath { get; }

    public DocumentQuery WhereEqualTo(string field, object? value) => Where(field, "==", value);

    public DocumentQuery WhereNotEqualTo(string field, object? value) => Where(field, "!=", value);

    public DocumentQuery WhereLessThan(string field, object? value) => Where(field, "<", value);

    public DocumentQuery WhereLessThanOrEqualTo(string field, object? value) => Where(field, "<=", value);

    public DocumentQuery WhereGreaterThan(string field, object? value) => Where(field, ">", value);

    public DocumentQuery WhereGreaterThanOrEqualTo(string field, object? value) => Where(field, ">=", value);

    public DocumentQuery OrderBy(string field) => Order(field, "asc");

    public DocumentQuery OrderByDescending(string field) => Order(field, "desc");

    /// <summary>Starts at a document: its values of the ordered fields, then its id.</summary>
    public DocumentQuery StartAt(DocumentSnapshot document) =>
        new(Store, CollectionPath, _where, _orderBy, document.Id, null, false, _limit);

    public DocumentQuery StartAfter(DocumentSnapshot document) =>
        new(Store, CollectionPath, _where, _orderBy, document.Id, null, true, _limit);

    /// <summary>
    /// Each value is converted to JSON and kept in argument order, which has to match the order of
    /// the OrderBy calls.
    /// </summary>
    public DocumentQuery StartAt(params object?[] values) =>
        new(Store, CollectionPath, _where, _orderBy, null, new JsonArray([.. values.Select(JsonText.FromObject)]), false, _limit);

    public DocumentQuery Limit(int limit) => new(Store, CollectionPath, _where, _orderBy, _startDocument, _startValues, _startAfter, limit);

    public async Task<QuerySnapshot> GetSnapshotAsync()
    {
        // The arrays are cloned because a JsonNode can have only one parent. Putting the fields
        // themselves into the body would make a second run of this query, or of one sharing its
        // arrays, throw.
        var body = new JsonObject
        {
            ["collection"] = CollectionPath,
            ["where"] = _where.DeepClone(),
            ["orderBy"] = _orderBy.DeepClone(),
            ["startAtDocument"] = _startDocument,
            ["startAtValues"] = _startValues?.DeepClone(),
            ["startAfter"] = _startAfter,
            ["limit"] = _limit,
        };
        var answer = await Store.Http.SendAsync(HttpMethod.Post, "services/docs/query", JsonText.Of(body)).ConfigureAwait(false);
        var docs = new List<DocumentSnapshot>();
        // An answer without "documents" gives an empty snapshot rather than an error.
        foreach (var d in answer?["documents"]?.AsArray() ?? [])
        {
            var id = d!["id"]!.GetValue<string>();
            // Cloning detaches the fields from the answer's tree. An entry without fields yields a
            // snapshot whose Exists is false.
            docs.Add(new DocumentSnapshot(new DocumentReference(Store, CollectionPath, id), d["fields"]?.DeepClone() as JsonObject));
        }
        return new QuerySnapshot(docs);
    }

    private DocumentQuery Where(string field, string op, object? value) =>
        new(Store, CollectionPath, Append(_where, new JsonObject { ["field"] = field, ["op"] = op, ["value"] = JsonText.FromObject(value) }),
            _orderBy, _startDocument, _startValues, _startAfter, _limit);

    private DocumentQuery Order(string field, string direction)
    {
        // Checked before adding, so the third ordering is accepted and the fourth throws here,
        // before any request.
        if (_orderBy.Count >= 3)
        {
            throw new InvalidOperationException("A query orders by at most three fields.");
        }
        return new(Store, CollectionPath, _where, Append(_orderBy, new JsonObject { ["field"] = field, ["direction"] = direction }),
            _startDocument, _startValues, _startAfter, _limit);
    }

    /// <summary>
    /// Returns a longer copy and leaves the given list alone: from a query with one filter, two
    /// separate Where calls give two queries of two filters each, while the first still has one.
    /// </summary>
    private static JsonArray Append(JsonArray list, JsonNode item)
    {
        var copy = (JsonArray)list.DeepClone();
        copy.Add(item);
        return copy;
    }
}

/// <summary>A collection: documents by id, and queries over them.</summary>
public sealed class CollectionReference : DocumentQuery
{
    internal CollectionReference(DocumentStore store, string path)
        : base(store, path)
    {
    }

    /// <summary>
    /// The last path segment: "rooms/r1/players" gives "players". Without a slash LastIndexOf is
    /// -1, so the slice starts at 0 and "rooms" gives "rooms".
    /// </summary>
    public string Id => CollectionPath[(CollectionPath.LastIndexOf('/') + 1)..];

    public DocumentReference Document(string id) => new(Store, CollectionPath, id);
}
