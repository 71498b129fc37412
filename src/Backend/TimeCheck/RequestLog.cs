using System.Text.Json.Serialization;

namespace BattleKit.Backend.TimeCheck;

/// <summary>
/// What a test host received, in order: the game-API operations and the realtime-database reads since the start
/// or the last "/control/reset". Tests count requests here, at the server, rather than in the client. Only a
/// backend with <c>EnableTestControl</c> keeps it; elsewhere nothing is recorded.
/// </summary>
public sealed class RequestLog
{
    /// <summary>The oldest entries go first past this, so a long test run cannot grow it without bound.</summary>
    public const int Capacity = 100_000;

    private readonly Queue<Entry> _entries = new();
    private readonly bool _enabled;
    private long _next;

    public RequestLog(Hosting.BackendSettings settings) => _enabled = settings.EnableTestControl;

    /// <summary>One request: <c>kind</c> "api" (name = the operation) or "rtdb" (name "value" or "query").</summary>
    public sealed class Entry
    {
        [JsonPropertyName("seq")] public long Seq { get; init; }
        [JsonPropertyName("kind")] public string Kind { get; init; } = "";
        [JsonPropertyName("name")] public string Name { get; init; } = "";
        /// <summary>The acting user (from the session), "" before it is known or without one.</summary>
        [JsonPropertyName("user")] public string User { get; set; } = "";
        /// <summary>The board or data name of an API call ("DataName"), the path of a realtime read.</summary>
        [JsonPropertyName("detail")] public string Detail { get; set; } = "";
        /// <summary>
        /// What a read asks for: "SelectOption", "TopLimit", "NearByLimit", "Limit", "UserLevel" and "CountryName" as
        /// "name=value" pairs; for a realtime query its parameters (orderBy, endAtKey, limitToLast...) and "children=N", what it got.
        /// </summary>
        [JsonPropertyName("args")] public string Args { get; set; } = "";
    }

    /// <summary>Records a request as it arrives; null when the log is off. The caller may fill in user and detail later.</summary>
    public Entry? Add(string kind, string name, string detail = "", string user = "")
    {
        if (!_enabled)
        {
            return null;
        }
        lock (_entries)
        {
            var entry = new Entry { Seq = ++_next, Kind = kind, Name = Cut(name), Detail = Cut(detail), User = user };
            _entries.Enqueue(entry);
            while (_entries.Count > Capacity)
            {
                _entries.Dequeue();
            }
            return entry;
        }
    }

    public IReadOnlyList<Entry> Snapshot()
    {
        lock (_entries)
        {
            return [.. _entries];
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public static string Cut(string text) => text.Length > 200 ? text[..200] : text;
}
