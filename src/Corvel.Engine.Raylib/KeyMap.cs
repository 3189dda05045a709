/*
 * Translates engine key codes to Raylib's through one stateless switch, which RaylibInput consults
 * on every key query before it looks at held or pressed keys.
 */
using Raylib_cs;

namespace Corvel.Engine.Raylib;

/// <summary>The engine's key codes as Raylib keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Digits and function keys map by their offset from the first of the range, so both enums must
    /// number those runs consecutively: Alpha3 is 3 past Alpha0 and gives Zero + 3, the 3 key. A
    /// code with no arm becomes Null, which RaylibInput's GetKey and GetKeyDown report as not
    /// pressed, so a key needs an arm here before either can see it.
    /// </summary>
    public static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (key - KeyCode.Alpha0),
        KeyCode.A => KeyboardKey.A,
        KeyCode.C => KeyboardKey.C,
        KeyCode.V => KeyboardKey.V,
        KeyCode.X => KeyboardKey.X,
        KeyCode.Z => KeyboardKey.Z,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.KeypadEnter => KeyboardKey.KpEnter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.Insert => KeyboardKey.Insert,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.PageUp => KeyboardKey.PageUp,
        KeyCode.PageDown => KeyboardKey.PageDown,
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };
}
