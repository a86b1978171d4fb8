/*
 * Tells Input.Apply how to handle each queued InputEvent and its payload.
 */
namespace Vorn.Engine.Device;

internal enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    MouseMove,
    Scroll,
    Text,
    Touch,
    Acceleration,
    ReleaseAll,
}
