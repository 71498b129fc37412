namespace BattleKit.Platform.Logging;

/// <summary>Writes lines to a text writer (standard error for the desktop game and tools).</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            writer.WriteLine(entry.ToString());
            writer.Flush();
        }
    }
}
