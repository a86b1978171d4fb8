using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>Where a wheel touches the ground, and the forces it passed to its body in the last step.</summary>
public readonly record struct WheelHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 ForwardDirection,
    Vector3 SidewaysDirection, float Force, float ForwardSlip, float SidewaysSlip);
