using Microsoft.Xna.Framework.Input;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// What the player did this frame, read once from MonoGame. The mouse stands in for one finger: the left button
/// is the touch, the pointer its position in back-buffer pixels.
/// </summary>
public sealed class InputSnapshot
{
    internal readonly List<Keys> keysDown = [];
    internal readonly System.Text.StringBuilder typed = new();

    public float PointerX { get; internal set; }
    public float PointerY { get; internal set; }

    /// <summary>The left button (the finger) is down.</summary>
    public bool PointerDown { get; internal set; }

    /// <summary>Wheel turn since the last frame in notches, positive away from the player.</summary>
    public float WheelDelta { get; internal set; }

    /// <summary>Keys held this frame.</summary>
    public IReadOnlyList<Keys> KeysDown => keysDown;

    /// <summary>Characters typed since the last frame, in order (control characters excluded).</summary>
    public string Typed => typed.ToString();

    /// <summary>The window has the focus; a window in the background gets no pointer presses.</summary>
    public bool Focused { get; internal set; }
}
