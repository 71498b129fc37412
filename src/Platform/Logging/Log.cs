namespace BattleKit.Platform.Logging;

/// <summary>
/// An instance logger handed to the services that write log lines, so tests can capture
/// what a service reported instead of reading a global.
/// </summary>
public sealed class Log
{
    readonly ILogSink[] _sinks;

    public Log(params ILogSink[] sinks)
    {
        this._sinks = sinks;
    }

    /// <summary>A log that drops every line.</summary>
    public static Log Silent { get; } = new();

    public void Info(string category, string message) => Write(LogLevel.Info, category, message);

    public void Warning(string category, string message) => Write(LogLevel.Warning, category, message);

    public void Error(string category, string message) => Write(LogLevel.Error, category, message);

    public void Write(LogLevel level, string category, string message)
    {
        var entry = new LogEntry(level, category, message);
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink must never take the caller down with it.
            }
        }
    }
}
