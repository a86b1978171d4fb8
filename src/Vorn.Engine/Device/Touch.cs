using System.Numerics;

namespace Vorn.Engine.Device;

/// <summary>One finger on the screen in the current frame. Positions are screen pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);
