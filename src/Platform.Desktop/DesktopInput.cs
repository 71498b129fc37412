using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace BattleKit.Platform.Desktop;

/// <summary>Polls mouse and keyboard once a frame and collects typed text from the window's text events.</summary>
public sealed class DesktopInput
{
    const float WheelStep = 120f;

    readonly InputSnapshot snapshot = new();
    readonly System.Text.StringBuilder pendingText = new();
    Keys[] keyBuffer = new Keys[16];
    int lastWheel;
    bool firstPoll = true;

    public InputSnapshot Current => snapshot;

    /// <summary>Hooked to the window's text event; keeps printable characters until the next poll.</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character))
            pendingText.Append(e.Character);
    }

    public InputSnapshot Poll(bool focused)
    {
        var mouse = Mouse.GetState();
        snapshot.Focused = focused;
        snapshot.PointerX = mouse.X;
        snapshot.PointerY = mouse.Y;
        snapshot.PointerDown = focused && mouse.LeftButton == ButtonState.Pressed;
        snapshot.WheelDelta = firstPoll ? 0 : (mouse.ScrollWheelValue - lastWheel) / WheelStep;
        lastWheel = mouse.ScrollWheelValue;
        firstPoll = false;

        var keyboard = Keyboard.GetState();
        var count = keyboard.GetPressedKeyCount();
        if (count > keyBuffer.Length)
            keyBuffer = new Keys[count * 2];
        keyboard.GetPressedKeys(keyBuffer);
        snapshot.keysDown.Clear();
        for (var i = 0; i < count; i++)
            snapshot.keysDown.Add(keyBuffer[i]);

        snapshot.typed.Clear();
        snapshot.typed.Append(pendingText);
        pendingText.Clear();
        return snapshot;
    }
}
