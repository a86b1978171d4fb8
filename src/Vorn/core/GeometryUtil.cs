using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Core;

/// <summary>Tests axis-aligned boxes against the view frustum of the camera last given to <see cref="UpdateFrustumPlanes"/>.</summary>
/// <remarks>Thread: main only. The planes live in the current core context; scripts refresh them when the camera moves.</remarks>
public static class GeometryUtil
{
    /// <summary>The six planes stored by the last <see cref="UpdateFrustumPlanes"/> (left, right, bottom, top, near, far), or none.</summary>
    public static Plane[]? planes => CoreContext.Current.Geometry.Planes;

    /// <summary>Stores the camera's six frustum planes.</summary>
    /// <exception cref="ArgumentNullException">The camera is none or destroyed.</exception>
    public static void UpdateFrustumPlanes(Camera? camera)
    {
        if (!EngineObject.IsAlive(camera))
        {
            throw new ArgumentNullException(nameof(camera), "UpdateFrustumPlanes needs a live camera.");
        }

        GeometryState state = CoreContext.Current.Geometry;
        GeometryUtility.CalculateFrustumPlanes(camera, state.Planes ??= new Plane[GeometryUtility.FrustumPlaneCount]);
    }

    /// <summary>True when the box is inside the stored planes or crosses them.</summary>
    /// <exception cref="InvalidOperationException">No planes were stored yet.</exception>
    public static bool TestPlanesAABB(Bounds bounds)
    {
        Plane[] stored = CoreContext.Current.Geometry.Planes
            ?? throw new InvalidOperationException("TestPlanesAABB needs frustum planes: call UpdateFrustumPlanes first.");
        return GeometryUtility.TestPlanesAABB(stored, bounds);
    }
}
