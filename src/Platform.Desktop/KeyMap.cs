namespace BattleKit.Platform.Desktop;

/// <summary>SDL's key codes as the runtime names them; left and right modifiers count as one key.</summary>
public static class KeyMap
{
    // Keys without a character have their scancode with this bit set.
    const int ScancodeBit = 1 << 30;

    public static Key FromSdl(int keycode) => keycode switch
    {
        27 => Key.Escape,
        13 => Key.Enter,
        8 => Key.Backspace,
        127 => Key.Delete,
        9 => Key.Tab,
        32 => Key.Space,
        >= 'a' and <= 'z' => Key.A + (keycode - 'a'),
        >= '0' and <= '9' => Key.D0 + (keycode - '0'),
        _ when (keycode & ScancodeBit) != 0 => FromScancode(keycode & ~ScancodeBit),
        _ => Key.None,
    };

    static Key FromScancode(int scancode) => scancode switch
    {
        >= 58 and <= 69 => Key.F1 + (scancode - 58),
        74 => Key.Home,
        75 => Key.PageUp,
        77 => Key.End,
        78 => Key.PageDown,
        79 => Key.Right,
        80 => Key.Left,
        81 => Key.Down,
        82 => Key.Up,
        88 => Key.Enter, // the keypad's
        >= 89 and <= 97 => Key.D1 + (scancode - 89),
        98 => Key.D0,
        224 or 228 => Key.Control,
        225 or 229 => Key.Shift,
        226 or 230 => Key.Alt,
        _ => Key.None,
    };
}
