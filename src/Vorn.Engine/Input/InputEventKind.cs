/*
 * Tells input events apart in one byte; a default value reads as KeyDown.
 */
namespace Vorn.Engine.Input;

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
