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

    public static Action<string> Sdk { get => Sinks.sdk; set => Sinks.sdk = value; }

    private static DataLogSinks Sinks => Runtime.RequireCurrent.Services.GetOrAdd(() => new DataLogSinks());

    private sealed class DataLogSinks
    {
        public Action<string> engine = GameLog.Warning;
        public Action<string> sdk = _ => { };
    }
}
