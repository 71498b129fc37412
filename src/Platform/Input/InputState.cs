using System.Numerics;
using System.Text;

namespace BattleKit.Platform;

/// <summary>
/// What the player did, as seen by this frame: the pointer (mouse or one touch), the wheel, keys and typed text.
/// Hosts and the headless runner queue raw events at any time between frames; the frame's input step applies them,
/// so everything read during one frame is consistent. Main thread only.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly List<RawEvent> _queue = [];
    private readonly List<PointerEvent> _pointerEvents = [];
    private readonly StringBuilder _typedBuilder = new();
    private float _queuedWheel;

    private enum RawKind
    {
        Pointer,
        KeyDown,
        KeyUp,
    }

    private readonly record struct RawEvent(RawKind Kind, PointerEvent Pointer, Key Key);

    /// <summary>Where the pointer is now (the last position seen).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer is held down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>A press began during this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>A press ended during this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement of this frame, in notches (positive away from the player).</summary>
    public float Wheel { get; private set; }

    /// <summary>Pointer changes of this frame in the order they happened (a tap gives Down then Up).</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>Text typed during this frame ("" when none).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Any key or pointer press began during this frame.</summary>
    public bool AnyPressed { get; private set; }

    public bool IsKeyHeld(Key key) => _held[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    // Injection, between frames.

    public void QueuePointerDown(Vector2 position) => _queue.Add(new RawEvent(RawKind.Pointer, new PointerEvent(PointerEventKind.Down, position), Key.None));

    public void QueuePointerMove(Vector2 position) => _queue.Add(new RawEvent(RawKind.Pointer, new PointerEvent(PointerEventKind.Move, position), Key.None));

    public void QueuePointerUp(Vector2 position) => _queue.Add(new RawEvent(RawKind.Pointer, new PointerEvent(PointerEventKind.Up, position), Key.None));

    public void QueueWheel(float notches) => _queuedWheel += notches;

    public void QueueKeyDown(Key key) => _queue.Add(new RawEvent(RawKind.KeyDown, default, key));

    public void QueueKeyUp(Key key) => _queue.Add(new RawEvent(RawKind.KeyUp, default, key));

    public void QueueText(string text) => _typedBuilder.Append(text);

    /// <summary>The frame's input step: clears last frame's edges and applies what was queued.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _pointerEvents.Clear();
        PointerPressed = false;
        PointerReleased = false;
        AnyPressed = false;
        Wheel = _queuedWheel;
        _queuedWheel = 0;
        if (_typedBuilder.Length > 0)
        {
            TypedText = _typedBuilder.ToString();
            _typedBuilder.Clear();
        }
        else if (TypedText.Length > 0)
        {
            TypedText = "";
        }
        if (_queue.Count == 0)
        {
            return;
        }
        foreach (var e in _queue)
        {
            switch (e.Kind)
            {
                case RawKind.Pointer:
                    ApplyPointer(e.Pointer);
                    break;
                case RawKind.KeyDown:
                    if (!_held[(int)e.Key])
                    {
                        _held[(int)e.Key] = true;
                        _pressed[(int)e.Key] = true;
                        AnyPressed = true;
                    }
                    break;
                case RawKind.KeyUp:
                    if (_held[(int)e.Key])
                    {
                        _held[(int)e.Key] = false;
                        _released[(int)e.Key] = true;
                    }
                    break;
            }
        }
        _queue.Clear();
    }

    private void ApplyPointer(PointerEvent e)
    {
        PointerPosition = e.Position;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                if (PointerHeld)
                {
                    return; // a second press while held is one press
                }
                PointerHeld = true;
                PointerPressed = true;
                AnyPressed = true;
                break;
            case PointerEventKind.Up:
                if (!PointerHeld)
                {
                    return;
                }
                PointerHeld = false;
                PointerReleased = true;
                break;
        }
        _pointerEvents.Add(e);
    }
}
