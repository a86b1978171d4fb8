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

        Frustum f = camera.CalculateFrustum();
        GeometryState state = CoreContext.Current.Geometry;
        Plane[] stored = state.Planes ??= new Plane[6];
        for (int i = 0; i < stored.Length; i++)
        {
            stored[i] = f[i];
        }
    }

    /// <summary>True when the box is inside the stored planes or crosses them.</summary>
    /// <exception cref="InvalidOperationException">No planes were stored yet.</exception>
    public static bool TestPlanesAABB(Bounds bounds)
    {
        Plane[] stored = CoreContext.Current.Geometry.Planes
            ?? throw new InvalidOperationException("TestPlanesAABB needs frustum planes: call UpdateFrustumPlanes first.");
        var frustum = new Frustum { Left = stored[0], Right = stored[1], Bottom = stored[2], Top = stored[3], Near = stored[4], Far = stored[5] };
        return frustum.Intersects(bounds);
    }
}
