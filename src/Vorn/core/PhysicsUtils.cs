using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;

namespace Vorn.Core;

/// <summary>A physics ray cast that answers with plain numbers, for scripts. Thread: main.</summary>
public static class PhysicsUtils
{
    /// <summary>
    /// The engine's ray cast along <paramref name="ray"/> up to <paramref name="maxDistance"/> on the layers of
    /// the mask: true and the hit point, or false and (0, 0, 0). Triggers are passed through.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out float x, out float y, out float z)
    {
        if (PhysicsWorld.Current.Raycast(ray, out RaycastHit hit, maxDistance, layerMask))
        {
            Vector3 p = hit.Point;
            (x, y, z) = (p.X, p.Y, p.Z);
            return true;
        }

        (x, y, z) = (0f, 0f, 0f);
        return false;
    }
}
