using BattleKit.Platform.Desktop;

namespace BattleKit.PlayHost;

/// <summary>The game's runtime in the window, with the player looking at each frame once it has run.</summary>
public sealed class DrivenApp(RuntimeApp inner, IFramePlayer player) : IDesktopApp
{
    DesktopContext? _context;

    public void Start(DesktopContext desktop)
    {
        _context = desktop;
        inner.Start(desktop);
    }

    public void Frame(TimeSpan elapsed, InputSnapshot input)
    {
        inner.Frame(elapsed, input);
        if (player.AfterFrame(inner.Runtime, input, _context!))
            _context!.RequestExit();
    }

    public void Stop() => inner.Stop();
}
