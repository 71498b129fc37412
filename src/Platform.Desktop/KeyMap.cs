using Microsoft.Xna.Framework.Input;

namespace BattleKit.Platform.Desktop;

/// <summary>MonoGame's keys as the runtime names them; left and right modifiers count as one key.</summary>
public static class KeyMap
{
    public static Key ToRuntime(Keys key) => key switch
    {
        Keys.Escape => Key.Escape,
        Keys.Enter => Key.Enter,
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Tab => Key.Tab,
        Keys.Space => Key.Space,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.PageUp => Key.PageUp,
        Keys.PageDown => Key.PageDown,
        Keys.LeftShift or Keys.RightShift => Key.Shift,
        Keys.LeftControl or Keys.RightControl => Key.Control,
        Keys.LeftAlt or Keys.RightAlt => Key.Alt,
        >= Keys.A and <= Keys.Z => Key.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.D0 + (key - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => Key.D0 + (key - Keys.NumPad0),
        >= Keys.F1 and <= Keys.F12 => Key.F1 + (key - Keys.F1),
        _ => Key.None,
    };
}
