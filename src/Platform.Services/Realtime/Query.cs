using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>
/// A read of a node's children: ordered by key (the default), by a child's value or by value; an inclusive range
/// (start-at, end-at, equal-to) and a limit from the front or the back. Queries are immutable: each call returns
/// a new one. Two queries built the same way are the same query, so a handler attached to one can be detached
/// through the other.
/// </summary>
public class Query
{
    internal Query(RealtimeDatabase database, string[] segments, QueryShape shape)
    {
        Database = database;
        Segments = segments;
        Shape = shape;
    }

    internal RealtimeDatabase Database { get; }

    internal string[] Segments { get; }

    internal QueryShape Shape { get; }

    /// <summary>The node's path, "/"-separated, "" for the root.</summary>
    public string Path => string.Join('/', Segments);

    public Query OrderByKey() => With(Shape with { OrderBy = "$key" });

    public Query OrderByValue() => With(Shape with { OrderBy = "$value" });

    public Query OrderByChild(string path)
    {
        DbKeys.Split(path);
        return With(Shape with { OrderBy = path.Trim('/') });
    }

    public Query StartAt(string value, string? key = null) => With(Shape with { StartAt = JsonText.Of(JsonValue.Create(value)), StartKey = key });

    public Query StartAt(double value, string? key = null) => With(Shape with { StartAt = Number(value), StartKey = key });

    public Query StartAt(bool value, string? key = null) => With(Shape with { StartAt = value ? "true" : "false", StartKey = key });

    public Query EndAt(string value, string? key = null) => With(Shape with { EndAt = JsonText.Of(JsonValue.Create(value)), EndKey = key });

    public Query EndAt(double value, string? key = null) => With(Shape with { EndAt = Number(value), EndKey = key });

    public Query EndAt(bool value, string? key = null) => With(Shape with { EndAt = value ? "true" : "false", EndKey = key });

    public Query EqualTo(string value) => With(Shape with { StartAt = JsonText.Of(JsonValue.Create(value)), EndAt = JsonText.Of(JsonValue.Create(value)) });

    public Query EqualTo(double value) => With(Shape with { StartAt = Number(value), EndAt = Number(value) });

    public Query EqualTo(bool value) => With(Shape with { StartAt = value ? "true" : "false", EndAt = value ? "true" : "false" });

    public Query LimitToFirst(int limit) => With(Shape with { LimitFirst = CheckLimit(limit), LimitLast = null });

    public Query LimitToLast(int limit) => With(Shape with { LimitLast = CheckLimit(limit), LimitFirst = null });

    /// <summary>
    /// Reads the query once. The task completes on a worker thread; a missing node gives a snapshot that does
    /// not exist; a refusal faults the task with a <see cref="ServiceException"/>.
    /// </summary>
    public virtual Task<DataSnapshot> GetValueAsync() => Database.QueryAsync(this);

    /// <summary>
    /// Raised for each child in the query's window when attached, then for every child that enters it; on a
    /// worker thread. A refused or revoked listener raises one event carrying a <see cref="DatabaseError"/>.
    /// </summary>
    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => Database.Listeners.Add(this, value);
        remove => Database.Listeners.Remove(this, value);
    }

    internal string Identity => Path + "?" + Shape.ToQueryString();

    private Query With(QueryShape shape) => new(Database, Segments, shape);

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static int CheckLimit(int limit) =>
        limit is >= 1 and <= 10000 ? limit : throw new ArgumentOutOfRangeException(nameof(limit), "A limit runs from 1 to 10000.");
}

/// <summary>The wire form of a query.</summary>
internal sealed record QueryShape
{
    public string? OrderBy { get; init; }
    public string? StartAt { get; init; }
    public string? StartKey { get; init; }
    public string? EndAt { get; init; }
    public string? EndKey { get; init; }
    public int? LimitFirst { get; init; }
    public int? LimitLast { get; init; }

    public bool IsKeyOrder => OrderBy is null or "$key";

    public string ToQueryString()
    {
        var sb = new StringBuilder();
        void Add(string name, string? value)
        {
            if (value is not null)
            {
                sb.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
            }
        }
        Add("orderBy", OrderBy);
        Add("startAt", StartAt);
        Add("startAtKey", StartKey);
        Add("endAt", EndAt);
        Add("endAtKey", EndKey);
        Add("limitToFirst", LimitFirst?.ToString(CultureInfo.InvariantCulture));
        Add("limitToLast", LimitLast?.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
