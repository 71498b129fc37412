namespace BattleKit.Platform.Logging;

/// <summary>Keeps every line in memory; tests read what a service reported.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly object _gate = new();
    readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>True when some line of at least <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogLevel level = LogLevel.Info) =>
        Entries.Any(e => e.Level >= level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
