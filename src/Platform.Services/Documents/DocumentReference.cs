using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Documents;

/// <summary>One document: its fields are plain values (texts, numbers, booleans, dictionaries, lists).</summary>
public sealed class DocumentReference
{
    private readonly DocumentStore _store;

    internal DocumentReference(DocumentStore store, string collection, string id)
    {
        _store = store;
        CollectionPath = collection;
        Id = id;
    }

    public string Id { get; }

    public string CollectionPath { get; }

    public string Path => CollectionPath + "/" + Id;

    public CollectionReference Parent => new(_store, CollectionPath);

    public CollectionReference Collection(string id) => new(_store, Path + "/" + id);

    private string Url => "services/docs?path=" + Uri.EscapeDataString(Path);

    public async Task<DocumentSnapshot> GetSnapshotAsync()
    {
        var answer = await _store.Http.SendAsync(HttpMethod.Get, Url, (string?)null).ConfigureAwait(false);
        return new DocumentSnapshot(this, answer?["fields"] as JsonObject);
    }

    /// <summary>Replaces the document; with <paramref name="merge"/> only the given fields change (created when missing).</summary>
    public Task SetAsync(IDictionary<string, object?> fields, bool merge = false) =>
        _store.Http.SendAsync(HttpMethod.Put, Url + (merge ? "&merge=true" : ""), JsonText.Of(JsonText.FromObject(fields)));

    /// <summary>Changes the given fields of an existing document; a missing one faults with "not_found".</summary>
    public Task UpdateAsync(IDictionary<string, object?> fields) =>
        _store.Http.SendAsync(HttpMethod.Patch, Url, JsonText.Of(JsonText.FromObject(fields)));

    public Task DeleteAsync() => _store.Http.SendAsync(HttpMethod.Delete, Url, (string?)null);
}
