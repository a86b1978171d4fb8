/*
 * Numbers the keys that Input uses directly as indexes into its per-key state arrays. Each value
 * must stay unique and between 0 and 511, or two keys would share a slot or Input would reject the
 * key.
 */
namespace Vorn.Engine.Device;

/// <summary>Keyboard keys. Printable keys carry their ASCII code (letters as capitals).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 256,
    DownArrow = 257,
    LeftArrow = 258,
    RightArrow = 259,
    Home = 260,
    End = 261,
    PageUp = 262,
    PageDown = 263,
    Insert = 264,
    KeypadEnter = 265,
    F1 = 300, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 320,
    RightShift = 321,
    LeftControl = 322,
    RightControl = 323,
    LeftAlt = 324,
    RightAlt = 325,
}
