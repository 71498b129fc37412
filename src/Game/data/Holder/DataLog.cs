using BattleKit.Platform.Logging;

namespace BattleKit;

/// <summary>
/// The two log sinks the data layer writes to: the engine's log (warnings a developer should see) and the SDK
/// log, whose lines the SDK discards. Tests replace them to read what was reported.
/// </summary>
public static class DataLog
{
    public static Action<string> Engine { get; set; } = GameLog.Warning;

    public static Action<string> Sdk { get; set; } = _ => { };
}
