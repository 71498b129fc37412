/// <summary>
/// Loaded into the played game by DOTNET_STARTUP_HOOKS (see bench/window-frame); the runtime looks for this name
/// outside any namespace. Does nothing unless WINDOW_PROBE_TRIGGER names the file that starts the measured stretch.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable("WINDOW_PROBE_TRIGGER") is not { Length: > 0 } trigger)
            return;
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("WINDOW_PROBE_SECONDS"), out var s) ? s : 20;
        _ = Task.Run(() => new BattleKit.Bench.WindowProbe.Probe(trigger, seconds).RunAsync());
    }
}
