using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>A camera's view frustum as planes, and boxes tested against planes.</summary>
public sealed class GeometryUtility
{
    /// <summary>Number of planes of a frustum: left, right, bottom, top, near, far.</summary>
    public const int FrustumPlaneCount = 6;

    private GeometryUtility()
    {
    }

    /// <summary>The camera's six frustum planes, facing inward, in a new array.</summary>
    /// <exception cref="ArgumentNullException">The camera is none or destroyed.</exception>
    public static Plane[] CalculateFrustumPlanes(Camera? camera)
    {
        var planes = new Plane[FrustumPlaneCount];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    /// <summary>Writes the camera's six frustum planes into <paramref name="planes"/>.</summary>
    /// <exception cref="ArgumentNullException">The camera is none or destroyed, or no array is given.</exception>
    /// <exception cref="ArgumentException">The array holds fewer than six planes.</exception>
    public static void CalculateFrustumPlanes(Camera? camera, Plane[] planes)
    {
        if (!EngineObject.IsAlive(camera))
        {
            throw new ArgumentNullException(nameof(camera), "CalculateFrustumPlanes needs a live camera.");
        }

        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < FrustumPlaneCount)
        {
            throw new ArgumentException($"CalculateFrustumPlanes needs room for {FrustumPlaneCount} planes, got {planes.Length}.", nameof(planes));
        }

        Frustum f = camera.CalculateFrustum();
        for (int i = 0; i < FrustumPlaneCount; i++)
        {
            planes[i] = f[i];
        }
    }

    /// <summary>True when the box is inside all the planes or crosses one.</summary>
    /// <exception cref="ArgumentNullException">No planes are given.</exception>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        return Frustum.Intersects(planes, bounds);
    }
}
