using Microsoft.Xna.Framework;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// Collects the mouse and keyboard transitions SDL queued since the last frame (through an event watch, so
/// nothing between two polls is lost) and the typed text from the window's text events.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    readonly InputSnapshot _snapshot = new();
    readonly System.Text.StringBuilder _pendingText = new();
    readonly SdlEventWatch _watch = new();

    public InputSnapshot Current => _snapshot;

    /// <summary>Hooked to the window's text event; keeps printable characters until the next poll.</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character))
            _pendingText.Append(e.Character);
    }

    public InputSnapshot Poll(bool focused)
    {
        _snapshot.Focused = focused;
        _watch.TakeInto(_snapshot.transitions);
        _snapshot.typed.Clear();
        _snapshot.typed.Append(_pendingText);
        _pendingText.Clear();
        return _snapshot;
    }

    /// <summary>True once after the window system asked for the window's pixels again.</summary>
    public bool TakeUncovered() => _watch.TakeUncovered();

    public void Dispose() => _watch.Dispose();
}
