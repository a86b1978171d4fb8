using Vorn.Engine.Mathematics;

namespace Vorn.Core;

/// <summary>The geometric helpers' state for one context: the box tests' two scratch boxes and the last frustum planes.</summary>
/// <remarks>Thread: main only; the tests are not re-entrant.</remarks>
internal sealed class GeometryState
{
    public Obb3D Obb1 { get; } = new();

    public Obb3D Obb2 { get; } = new();

    /// <summary>The six planes <see cref="GeometryUtil.UpdateFrustumPlanes"/> stored; none before its first call.</summary>
    public Plane[]? Planes { get; set; }
}
