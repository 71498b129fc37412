namespace BattleKit.Platform.Services.Realtime;

/// <summary>A place in the database tree; reads, writes and listeners start here.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(RealtimeDatabase database, string[] segments)
        : base(database, segments, new QueryShape())
    {
    }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    public DatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Database, Segments[..^1]);

    public DatabaseReference Root => new(Database, []);

    /// <summary>The reference below this one; a key with "/ . # $ [ ]" or a control character throws "invalid_path".</summary>
    public DatabaseReference Child(string path) => new(Database, [.. Segments, .. DbKeys.Split(path)]);

    /// <summary>A new child under a push key: keys made later sort later, on every client.</summary>
    public DatabaseReference Push() => new(Database, [.. Segments, Database.PushIds.Next()]);

    public override Task<DataSnapshot> GetValueAsync() => Database.GetAsync(this);

    /// <summary>Replaces the node with the given JSON text (null removes it). Completes on a worker thread.</summary>
    public Task SetRawJsonValueAsync(string? json) => Database.SetAsync(this, json);

    /// <summary>Replaces the node with a plain value: text, number, boolean, dictionary or list (null removes it).</summary>
    public Task SetValueAsync(object? value) => Database.SetAsync(this, value is null ? null : JsonText.Of(JsonText.FromObject(value)));

    public Task RemoveValueAsync() => Database.SetAsync(this, null);

    /// <summary>Writes several child paths at once, all or nothing; a null value removes its path.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> update) => Database.UpdateAsync(this, update);

    /// <summary>
    /// Changes the node from its current value: the handler may run more than once when another client wrote
    /// meanwhile. Gives the committed value; an aborted transaction faults with "aborted".
    /// </summary>
    public Task<DataSnapshot> RunTransaction(Func<MutableData, TransactionResult> handler) => Database.TransactionAsync(this, handler);

    public override string ToString() => Database.BaseAddress + "services/rtdb/" + Path;
}
