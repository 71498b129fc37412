using System.Diagnostics;
using BattleKit.Platform;

namespace BattleKit.App;

/// <summary>
/// Logs "interactive" once, in the first frame in which a screen past the loader and the intro takes input and
/// the four ready flags are set (application data loaded, player loaded, language chosen, login done), with
/// the time since the process started: the start-up figure a player feels.
/// </summary>
internal sealed class ReadyLine
{
    readonly Runtime _runtime;
    readonly DateTime _processStart;
    bool _logged;

    ReadyLine(Runtime runtime)
    {
        this._runtime = runtime;
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    public static void Install(Runtime runtime) => runtime.Drawing += new ReadyLine(runtime).Check;

    void Check(Runtime rt)
    {
        if (_logged)
            return;
        var scene = rt.Scenes.ActiveScene.Name;
        if (scene is "Loader" or "Intro")
            return;
        // The login is the game-state manager's flag once its login hook runs; until then the engine's own.
        if (BattleKit.GameManager.instance is not { isLoad: true, isApplicationDataLoaded: true } game
            || BattleKit.KestroManager.instance is not { isLoad: true }
            || !(game.isLogin || KestroSDK.Client.KestroEngine.instance?.IsLogin() == true))
            return;
        _logged = true;
        var seconds = (_runtime.Clock.UtcNow - _processStart).TotalSeconds;
        rt.Log.Info("game", $"interactive: {scene} after {seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s, RSS {Environment.WorkingSet / (1024.0 * 1024):0.0} MiB");
    }
}
