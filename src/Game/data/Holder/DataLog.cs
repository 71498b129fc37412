using BattleKit.Platform;
using BattleKit.Platform.Logging;

namespace BattleKit;

/// <summary>
/// The two log sinks the data layer writes to: the engine's log (warnings a developer should see) and the SDK
/// log, whose lines the SDK discards. Tests replace them to read what was reported.
/// </summary>
public static class DataLog
{
    public static Action<string> Engine { get => Sinks.engine; set => Sinks.engine = value; }

    public static Action<string> Sdk { get => Sinks.sdk ?? (_ => { }); set => Sinks.sdk = value; }

    /// <summary>
    /// An SDK line whose text is made only when a sink listens: some lines hold the whole design document, and
    /// making that text for a sink that discards it costs a start-up tens of megabytes.
    /// </summary>
    public static void SdkText(Func<string> text)
    {
        if (Sinks.sdk is { } sink)
        {
            sink(text());
        }
    }

    private static DataLogSinks Sinks => Runtime.RequireCurrent.Services.GetOrAdd(() => new DataLogSinks());

    private sealed class DataLogSinks
    {
        public Action<string> engine = GameLog.Warning;
        public Action<string>? sdk;
    }
}
