using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>The answer of a sample: the nearest point on the mesh, how far it was and the area's mask bit.</summary>
public sealed record NavMeshHit(bool Hit, Vector3 Position, float Distance, int Mask)
{
    /// <summary>A miss: no point, at the zero vector.</summary>
    public static readonly NavMeshHit None = new(false, Vector3.Zero, float.PositiveInfinity, 0);
}
