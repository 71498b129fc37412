namespace BattleKit.Platform.Logging;

/// <summary>Engine-style logging through the current runtime's log (standard error when none is current).</summary>
public static class GameLog
{
    private static readonly Log Fallback = new(new TextWriterLogSink(Console.Error));

    private static Log Sink => Runtime.Current?.Log ?? Fallback;

    public static void Info(string message) => Sink.Info("game", message);

    public static void Warning(string message) => Sink.Warning("game", message);

    public static void Error(string message, Exception? exception = null) =>
        Sink.Error("game", exception is null ? message : $"{message}: {exception}");
}
