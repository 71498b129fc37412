namespace BattleKit;

/// <summary>
/// The two log sinks the data layer writes to: the engine's log (warnings a developer should see) and the SDK
/// log, whose lines the SDK discards. The engine points them at its own log when it starts.
/// </summary>
public static class DataLog
{
    public static Action<string> Engine { get; set; } = line => System.Diagnostics.Trace.WriteLine(line);

    public static Action<string> Sdk { get; set; } = _ => { };
}
