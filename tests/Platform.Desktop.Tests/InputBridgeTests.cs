/*
 * Feeds hand-made window snapshots through the bridge into a real runtime, one frame at a time,
 * and checks the input state the game would read. Frame is the path for this: it applies the
 * snapshot, steps the runtime and returns its input. The runtime and the bridge live as long as
 * one test, because xUnit builds a new instance for each, so presses carry over between frames but
 * not between tests. Two further tests stand apart from that path: one checks the key code table,
 * the other gives raw SDL event bytes to the event watch and reads back the transitions.
 */
using System.Buffers.Binary;
using BattleKit.Platform.Logging;
using Xunit;
using T = BattleKit.Platform.Desktop.InputTransition;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>The window's mouse and keyboard transitions becoming the runtime's input, frame by frame.</summary>
public sealed class InputBridgeTests : IDisposable
{
    readonly Runtime _runtime = new(new RuntimeOptions { Log = Log.Silent, RandomSeed = 1 });
    /// <summary>
    /// One bridge serves all the frames of a test, since later frames depend on what earlier ones
    /// pressed.
    /// </summary>
    readonly InputBridge _bridge = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Runs one frame of a sixtieth of a second. The snapshot is applied before the step, so that
    /// step already sees it. Transitions keep the order they are given in, and a call without any
    /// stands for a frame in which nothing changed.
    /// </summary>
    InputState Frame(bool focused = true, string typed = "", params T[] transitions)
    {
        var snapshot = new InputSnapshot { Focused = focused };
        snapshot.transitions.AddRange(transitions);
        snapshot.typed.Append(typed);
        _bridge.Apply(snapshot, _runtime.Input);
        _runtime.Step(1 / 60f);
        return _runtime.Input;
    }

    [Fact]
    public void The_left_button_is_one_finger_pressed_dragged_and_lifted()
    {
        var input = Frame(transitions: [T.Down(10, 20)]);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);

        // No second press is sent: the finger stays held from the frame before, while the pressed
        // flag lasts one frame only.
        input = Frame(transitions: [T.Move(50, 60)]);
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(50, 60), input.PointerPosition);

        input = Frame(transitions: [T.Up(50, 60)]);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_tap_where_it_happened()
    {
        var input = Frame(transitions: [T.Move(5, 5), T.Down(40, 30), T.Up(40, 30), T.Pressed(Key.A), T.Released(Key.A)]);

        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
        // Three pointer transitions give four events: the press at (40, 30), away from the last
        // position (5, 5), brings a move of its own before the down. The down is therefore at
        // index 2.
        Assert.Equal([PointerEventKind.Move, PointerEventKind.Move, PointerEventKind.Down, PointerEventKind.Up],
            input.PointerEvents.Select(e => e.Kind));
        Assert.Equal(new System.Numerics.Vector2(40, 30), input.PointerEvents[2].Position);
        Assert.True(input.WasKeyPressed(Key.A));
        Assert.True(input.WasKeyReleased(Key.A));
        Assert.False(input.IsKeyHeld(Key.A));
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_the_finger_and_the_keys()
    {
        Frame(transitions: [T.Down(10, 20), T.Pressed(Key.A)]);
        // The press sent in the unfocused frame must not count; otherwise the finger would be held
        // again.
        var input = Frame(focused: false, transitions: [T.Down(10, 20)]);
        Assert.True(input.PointerReleased);
        Assert.True(input.WasKeyReleased(Key.A));
        Assert.False(input.IsKeyHeld(Key.A));
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void Keys_give_one_press_and_one_release_and_both_shifts_are_one_shift()
    {
        var input = Frame(transitions: [T.Pressed(Key.Shift), T.Pressed(Key.Q)]);
        Assert.True(input.WasKeyPressed(Key.Shift));
        Assert.True(input.WasKeyPressed(Key.Q));

        input = Frame(transitions: [T.Pressed(Key.Shift)]); // the right shift as well
        // Shift is already down, so the second press is not a new one. Q stays held although this
        // frame does not mention it.
        Assert.False(input.WasKeyPressed(Key.Shift));
        Assert.True(input.IsKeyHeld(Key.Q));

        // Two presses of shift need two releases: after this one shift is still held, and only the
        // next frame reports it released.
        input = Frame(transitions: [T.Released(Key.Shift), T.Released(Key.Q)]);
        Assert.True(input.IsKeyHeld(Key.Shift));
        Assert.True(input.WasKeyReleased(Key.Q));

        input = Frame(transitions: [T.Released(Key.Shift)]);
        Assert.True(input.WasKeyReleased(Key.Shift));
    }

    /// <summary>
    /// SDL gives printable keys their character code and other keys their scancode with bit 30 set,
    /// so keypad enter is 1073741824 + 88. Several codes may share one name, and a key without a
    /// name gives None.
    /// </summary>
    [Theory]
    [InlineData(8, Key.Backspace)]
    [InlineData(13, Key.Enter)]
    [InlineData((1 << 30) | 88, Key.Enter)] // keypad enter
    [InlineData((1 << 30) | 95, Key.D7)] // keypad 7
    [InlineData('0', Key.D0)]
    [InlineData('z', Key.Z)]
    [InlineData((1 << 30) | 69, Key.F12)]
    [InlineData((1 << 30) | 228, Key.Control)] // right control
    [InlineData((1 << 30) | 80, Key.Left)]
    [InlineData((1 << 30) | 73, Key.None)] // insert
    public void Keys_map_to_the_runtime_names(int sdlKeycode, Key expected) => Assert.Equal(expected, KeyMap.FromSdl(sdlKeycode));

    [Fact]
    public void Typed_text_and_the_wheel_reach_the_frame_only_with_the_focus()
    {
        var input = Frame(typed: "Tiếng 中", transitions: [T.Wheel(-2)]);
        Assert.Equal("Tiếng 中", input.TypedText);
        Assert.Equal(-2, input.Wheel);

        // Zero shows two things: the new turn of 1 is dropped, and the -2 of the frame before is
        // not carried over.
        input = Frame(typed: "lost", focused: false, transitions: [T.Wheel(1)]);
        Assert.Equal("", input.TypedText);
        Assert.Equal(0, input.Wheel);
    }

    /// <summary>SDL2's event structures as the window system's queue holds them.</summary>
    static byte[] SdlEvent(uint type, params (int Offset, int Value, int Size)[] fields)
    {
        var e = new byte[SdlEventWatch.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, type);
        foreach (var (offset, value, size) in fields)
        {
            // The buffer starts as zeros, so fields not named stay zero. Size 1 writes a single
            // byte, and any other size writes four bytes, little-endian.
            if (size == 1)
                e[offset] = (byte)value;
            else
                BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(offset), value);
        }
        return e;
    }

    [Fact]
    public void The_event_watch_reads_sdl_events_in_order_and_keeps_only_the_last_of_a_run_of_moves()
    {
        using var watch = new SdlEventWatch();
        // Offsets 20 and 24 hold x and y for motion and buttons, and 16 holds the button. For
        // keys, 13 is the repeat flag and 20 the key code; for the wheel, 20 is the turn and 24
        // the direction.
        byte[][] events =
        [
            SdlEvent(0x400, (20, 1, 4), (24, 2, 4)), // motion
            SdlEvent(0x400, (20, 7, 4), (24, 8, 4)),
            SdlEvent(0x401, (16, 1, 1), (20, 30, 4), (24, 40, 4)), // left button down
            SdlEvent(0x401, (16, 3, 1), (20, 30, 4), (24, 40, 4)), // right button: not the finger
            SdlEvent(0x400, (20, 31, 4), (24, 41, 4)),
            SdlEvent(0x402, (16, 1, 1), (20, 31, 4), (24, 41, 4)), // left button up
            SdlEvent(0x300, (13, 0, 1), (20, 'q', 4)), // key down
            SdlEvent(0x300, (13, 1, 1), (20, 'q', 4)), // its repeat
            SdlEvent(0x301, (20, 'q', 4)),
            SdlEvent(0x403, (20, 2, 4), (24, 1, 4)), // wheel, flipped
            SdlEvent(0x200), // a window event
        ];
        foreach (var e in events)
            watch.Record(e);

        var taken = new List<T>();
        watch.TakeInto(taken);
        // Eleven events leave seven transitions. The first move is replaced by the second, and the
        // right button, the key repeat and the window event leave nothing. The move to (31, 41)
        // survives because a press separates it from the earlier run. The flipped wheel turns 2
        // into -2.
        Assert.Equal(
            [T.Move(7, 8), T.Down(30, 40), T.Move(31, 41), T.Up(31, 41), T.Pressed(Key.Q), T.Released(Key.Q), T.Wheel(-2)],
            taken);
        // The list still holds seven entries here, so an empty result shows that taking clears the
        // list as well as the watch.
        watch.TakeInto(taken);
        Assert.Empty(taken);
    }
}
