namespace BattleKit.Platform.Desktop;

public enum InputTransitionKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Wheel,
}

/// <summary>
/// One change of the mouse or keyboard as the window system reported it: a pointer position in window pixels,
/// a key in the runtime's names, or wheel notches (positive away from the player).
/// </summary>
public readonly record struct InputTransition(InputTransitionKind Kind, float X = 0, float Y = 0, Key Key = Key.None, float Notches = 0)
{
    public static InputTransition Move(float x, float y) => new(InputTransitionKind.PointerMove, x, y);

    public static InputTransition Down(float x, float y) => new(InputTransitionKind.PointerDown, x, y);

    public static InputTransition Up(float x, float y) => new(InputTransitionKind.PointerUp, x, y);

    public static InputTransition Pressed(Key key) => new(InputTransitionKind.KeyDown, Key: key);

    public static InputTransition Released(Key key) => new(InputTransitionKind.KeyUp, Key: key);

    public static InputTransition Wheel(float notches) => new(InputTransitionKind.Wheel, Notches: notches);
}
