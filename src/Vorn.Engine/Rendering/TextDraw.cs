using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// One line of overlay text for the current frame. <see cref="Position"/> is the top-left corner in screen
/// pixels measured from the top-left of the screen.
/// </summary>
public readonly record struct TextDraw(string Text, Vector2 Position, float Size, Color Color);
