namespace BattleKit.Platform.Desktop;

/// <summary>
/// What the player did since the last frame, in the order it happened. The mouse stands in for one finger: the
/// left button is the touch, the pointer its position in back-buffer pixels.
/// </summary>
public sealed class InputSnapshot
{
    internal readonly List<InputTransition> transitions = [];
    internal readonly System.Text.StringBuilder typed = new();

    /// <summary>Every button, key, wheel and pointer change since the last frame, oldest first.</summary>
    public IReadOnlyList<InputTransition> Transitions => transitions;

    /// <summary>Characters typed since the last frame, in order (control characters excluded).</summary>
    public string Typed => typed.ToString();

    /// <summary>The window has the focus; a window in the background gets no presses.</summary>
    public bool Focused { get; internal set; }
}
