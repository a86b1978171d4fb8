/*
 * Translates one window-library key code into the engine's key by trying three contiguous ranges
 * first and then a table of single keys. It keeps no state, and a key that matches nothing becomes
 * KeyCode.None, which EnginePlatformFeed.Key drops before it reaches the input.
 */
using Raylib_cs;
using Vorn.Engine.Device;

namespace Vorn.Engine.Raylib;

/// <summary>The window library's key codes as the engine's keys. Any thread.</summary>
internal static class KeyMap
{
    /// <summary>The engine key for <paramref name="key"/>, or <see cref="KeyCode.None"/> for keys the engine has no name for.</summary>
    public static KeyCode ToEngine(KeyboardKey key)
    {
        // The range tests and offsets below work on the plain number.
        int code = (int)key;
        // The cast keeps the number unchanged, so it relies on both enums giving the letters equal
        // values.
        if (code is >= (int)KeyboardKey.A and <= (int)KeyboardKey.Z)
            return (KeyCode)code;
        // Top-row digits only, with the same reliance on equal values; keypad digits fall through
        // to None.
        if (code is >= (int)KeyboardKey.Zero and <= (int)KeyboardKey.Nine)
            return (KeyCode)code;
        // Function keys go by distance from F1, so the two enums may start them at different
        // numbers, but KeyCode must keep F1 to F12 consecutive: F5 is 4 past F1 and gives
        // KeyCode.F1 + 4.
        if (code is >= (int)KeyboardKey.F1 and <= (int)KeyboardKey.F12)
            return KeyCode.F1 + (code - (int)KeyboardKey.F1);
        // These keys are paired by name, so neither enum's numbering matters here; a key newly
        // needed by the engine must be added or its presses are lost.
        return key switch
        {
            KeyboardKey.Space => KeyCode.Space,
            KeyboardKey.Escape => KeyCode.Escape,
            KeyboardKey.Enter => KeyCode.Return,
            KeyboardKey.Tab => KeyCode.Tab,
            KeyboardKey.Backspace => KeyCode.Backspace,
            KeyboardKey.Insert => KeyCode.Insert,
            KeyboardKey.Delete => KeyCode.Delete,
            KeyboardKey.Right => KeyCode.RightArrow,
            KeyboardKey.Left => KeyCode.LeftArrow,
            KeyboardKey.Down => KeyCode.DownArrow,
            KeyboardKey.Up => KeyCode.UpArrow,
            KeyboardKey.PageUp => KeyCode.PageUp,
            KeyboardKey.PageDown => KeyCode.PageDown,
            KeyboardKey.Home => KeyCode.Home,
            KeyboardKey.End => KeyCode.End,
            KeyboardKey.KpEnter => KeyCode.KeypadEnter,
            KeyboardKey.LeftShift => KeyCode.LeftShift,
            KeyboardKey.RightShift => KeyCode.RightShift,
            KeyboardKey.LeftControl => KeyCode.LeftControl,
            KeyboardKey.RightControl => KeyCode.RightControl,
            KeyboardKey.LeftAlt => KeyCode.LeftAlt,
            KeyboardKey.RightAlt => KeyCode.RightAlt,
            _ => KeyCode.None,
        };
    }
}
