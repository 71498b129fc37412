namespace BattleKit.Platform.Logging;

/// <summary>Where log lines end up. Sinks may be called from worker threads.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
