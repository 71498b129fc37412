using Microsoft.Xna.Framework;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// Collects the mouse and keyboard transitions SDL queued since the last frame (through an event watch, so
/// nothing between two polls is lost) and the typed text from the window's text events.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    readonly InputSnapshot snapshot = new();
    readonly System.Text.StringBuilder pendingText = new();
    readonly SdlEventWatch watch = new();

    public InputSnapshot Current => snapshot;

    /// <summary>Hooked to the window's text event; keeps printable characters until the next poll.</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character))
            pendingText.Append(e.Character);
    }

    public InputSnapshot Poll(bool focused)
    {
        snapshot.Focused = focused;
        watch.TakeInto(snapshot.transitions);
        snapshot.typed.Clear();
        snapshot.typed.Append(pendingText);
        pendingText.Clear();
        return snapshot;
    }

    /// <summary>True once after the window system asked for the window's pixels again.</summary>
    public bool TakeUncovered() => watch.TakeUncovered();

    public void Dispose() => watch.Dispose();
}
