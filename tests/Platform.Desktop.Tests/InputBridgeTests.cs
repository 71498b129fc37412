using BattleKit.Platform.Logging;
using Microsoft.Xna.Framework.Input;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>Polled mouse and keyboard state becoming the runtime's input, frame by frame.</summary>
public sealed class InputBridgeTests : IDisposable
{
    readonly Runtime runtime = new(new RuntimeOptions { Log = Log.Silent, RandomSeed = 1 });
    readonly InputBridge bridge = new();

    public void Dispose() => runtime.Dispose();

    InputState Frame(float x = 10, float y = 20, bool down = false, float wheel = 0, bool focused = true, string typed = "", params Keys[] keys)
    {
        var snapshot = new InputSnapshot { PointerX = x, PointerY = y, PointerDown = down, WheelDelta = wheel, Focused = focused };
        snapshot.keysDown.AddRange(keys);
        snapshot.typed.Append(typed);
        bridge.Apply(snapshot, runtime.Input);
        runtime.Step(1 / 60f);
        return runtime.Input;
    }

    [Fact]
    public void The_left_button_is_one_finger_pressed_dragged_and_lifted()
    {
        var input = Frame(down: true);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);

        input = Frame(x: 50, y: 60, down: true);
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(50, 60), input.PointerPosition);

        input = Frame(x: 50, y: 60);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_the_finger_and_the_keys()
    {
        Frame(down: true, keys: [Keys.A]);
        var input = Frame(down: true, focused: false, keys: [Keys.A]);
        Assert.True(input.PointerReleased);
        Assert.True(input.WasKeyReleased(Key.A));
        Assert.False(input.IsKeyHeld(Key.A));
    }

    [Fact]
    public void Keys_give_one_press_and_one_release_and_both_shifts_are_one_shift()
    {
        var input = Frame(keys: [Keys.LeftShift, Keys.Q]);
        Assert.True(input.WasKeyPressed(Key.Shift));
        Assert.True(input.WasKeyPressed(Key.Q));

        input = Frame(keys: [Keys.LeftShift, Keys.RightShift, Keys.Q]);
        Assert.False(input.WasKeyPressed(Key.Shift));
        Assert.True(input.IsKeyHeld(Key.Q));

        input = Frame(keys: [Keys.RightShift]);
        Assert.True(input.IsKeyHeld(Key.Shift));
        Assert.True(input.WasKeyReleased(Key.Q));

        input = Frame(keys: [Keys.F13]); // a key the game has no name for
        Assert.True(input.WasKeyReleased(Key.Shift));
    }

    [Theory]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.NumPad7, Key.D7)]
    [InlineData(Keys.D0, Key.D0)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.RightControl, Key.Control)]
    [InlineData(Keys.Insert, Key.None)]
    public void Keys_map_to_the_runtime_names(Keys key, Key expected) => Assert.Equal(expected, KeyMap.ToRuntime(key));

    [Fact]
    public void Typed_text_and_the_wheel_reach_the_frame_only_with_the_focus()
    {
        var input = Frame(typed: "Tiếng 中", wheel: -2);
        Assert.Equal("Tiếng 中", input.TypedText);
        Assert.Equal(-2, input.Wheel);

        input = Frame(typed: "lost", wheel: 1, focused: false);
        Assert.Equal("", input.TypedText);
        Assert.Equal(0, input.Wheel);
    }
}
