namespace BattleKit.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

/// <summary>Where the runtime and the game write their log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, Exception? exception = null);
}

/// <summary>Writes to standard error; the default sink.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        var line = exception is null ? $"[{level}] {message}" : $"[{level}] {message}: {exception}";
        Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps every line in memory (tests read them) and passes them on.</summary>
public sealed class MemoryLogSink(ILogSink? next = null) : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _lock = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return _entries.ToArray();
            }
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        lock (_lock)
        {
            _entries.Add(new LogEntry(level, message, exception));
        }
        next?.Write(level, message, exception);
    }
}

/// <summary>Engine-style logging through the current runtime (standard error when none is current).</summary>
public static class GameLog
{
    private static ILogSink Sink => Runtime.Current?.Log ?? Fallback;
    private static readonly ConsoleLogSink Fallback = new();

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);

    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);

    public static void Error(string message, Exception? exception = null) => Sink.Write(LogLevel.Error, message, exception);
}
