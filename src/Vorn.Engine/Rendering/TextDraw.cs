using System.Numerics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// One line of overlay text for the current frame. <see cref="Position"/> is the top-left corner in screen
/// pixels measured from the top-left of the screen; <see cref="Color"/> is RGBA in 0..1.
/// </summary>
public readonly record struct TextDraw(string Text, Vector2 Position, float Size, Vector4 Color);
