using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>One debug line in world space, shown until <see cref="Until"/> (seconds of game time) has passed.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float Until, int Frame);
