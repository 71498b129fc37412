using System.Numerics;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// Turns each frame's polled state into the runtime's input events: pointer down, move and up from the left
/// button, wheel notches, key edges and typed text. When the window loses the focus everything held is let go,
/// so no drag or key stays stuck.
/// </summary>
public sealed class InputBridge
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly bool[] held = new bool[KeyCount];
    readonly bool[] now = new bool[KeyCount];
    Vector2 pointer;
    bool pointerHeld;
    bool seenPointer;

    public void Apply(InputSnapshot snapshot, InputState input)
    {
        var position = new Vector2(snapshot.PointerX, snapshot.PointerY);
        var down = snapshot.Focused && snapshot.PointerDown;
        if (!seenPointer || position != pointer)
            input.QueuePointerMove(position);
        if (down && !pointerHeld)
            input.QueuePointerDown(position);
        else if (!down && pointerHeld)
            input.QueuePointerUp(position);
        pointer = position;
        pointerHeld = down;
        seenPointer = true;

        if (snapshot.Focused && snapshot.WheelDelta != 0)
            input.QueueWheel(snapshot.WheelDelta);

        Array.Clear(now);
        if (snapshot.Focused)
        {
            foreach (var key in snapshot.KeysDown)
                now[(int)KeyMap.ToRuntime(key)] = true;
        }
        now[(int)Key.None] = false;
        for (var k = 1; k < KeyCount; k++)
        {
            if (now[k] && !held[k])
                input.QueueKeyDown((Key)k);
            else if (!now[k] && held[k])
                input.QueueKeyUp((Key)k);
            held[k] = now[k];
        }

        if (snapshot.Focused && snapshot.typed.Length > 0)
            input.QueueText(snapshot.Typed);
    }
}
