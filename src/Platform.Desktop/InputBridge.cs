using System.Numerics;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// Turns each frame's transitions into the runtime's input events, in the order they happened: pointer down,
/// move and up from the left button, wheel notches, key edges and typed text. When the window loses the focus
/// everything held is let go, so no drag or key stays stuck.
/// </summary>
public sealed class InputBridge
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // Physical keys held per runtime key: both shifts are one Shift, held while either is.
    readonly int[] _held = new int[KeyCount];
    Vector2 _pointer;
    bool _pointerHeld;
    bool _seenPointer;

    public void Apply(InputSnapshot snapshot, InputState input)
    {
        if (!snapshot.Focused)
        {
            LetGo(input);
            return;
        }
        foreach (var t in snapshot.transitions)
        {
            switch (t.Kind)
            {
                case InputTransitionKind.PointerMove:
                    MoveTo(new Vector2(t.X, t.Y), input);
                    break;
                case InputTransitionKind.PointerDown:
                    MoveTo(new Vector2(t.X, t.Y), input);
                    if (!_pointerHeld)
                        input.QueuePointerDown(_pointer);
                    _pointerHeld = true;
                    break;
                case InputTransitionKind.PointerUp:
                    MoveTo(new Vector2(t.X, t.Y), input);
                    if (_pointerHeld)
                        input.QueuePointerUp(_pointer);
                    _pointerHeld = false;
                    break;
                case InputTransitionKind.KeyDown when t.Key != Key.None:
                    if (_held[(int)t.Key]++ == 0)
                        input.QueueKeyDown(t.Key);
                    break;
                case InputTransitionKind.KeyUp when t.Key != Key.None:
                    if (_held[(int)t.Key] > 0 && --_held[(int)t.Key] == 0)
                        input.QueueKeyUp(t.Key);
                    break;
                case InputTransitionKind.Wheel:
                    input.QueueWheel(t.Notches);
                    break;
            }
        }
        if (snapshot.typed.Length > 0)
            input.QueueText(snapshot.Typed);
    }

    void MoveTo(Vector2 position, InputState input)
    {
        if (!_seenPointer || position != _pointer)
            input.QueuePointerMove(position);
        _pointer = position;
        _seenPointer = true;
    }

    void LetGo(InputState input)
    {
        if (_pointerHeld)
            input.QueuePointerUp(_pointer);
        _pointerHeld = false;
        for (var k = 1; k < KeyCount; k++)
        {
            if (_held[k] > 0)
                input.QueueKeyUp((Key)k);
            _held[k] = 0;
        }
    }
}
