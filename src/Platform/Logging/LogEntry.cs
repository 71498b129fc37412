namespace BattleKit.Platform.Logging;

/// <summary>One line of the game's log: the area that wrote it and free text.</summary>
public readonly record struct LogEntry(LogLevel Level, string Category, string Message)
{
    public override string ToString() => $"[{Level}] {Category}: {Message}";
}
