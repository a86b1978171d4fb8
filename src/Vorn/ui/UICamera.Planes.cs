using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

public partial class UICamera
{
    /// <summary>
    /// Where the ray through a screen point meets the plane of <paramref name="t"/> (its local z = 0), in
    /// world space; false when the ray runs along the plane or the numbers are not finite.
    /// </summary>
    internal static bool ScreenToWorld(Camera? cam, Vector2 screen, Transform t, out Vector3 world)
    {
        world = default;
        if (cam is null || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            return false;
        }

        Ray ray = cam.ScreenPointToRay(new Vector3(screen, 0f));
        var plane = new Vorn.Engine.Mathematics.Plane(Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, t.Rotation)), t.Position);
        float along = Vector3.Dot(ray.Direction, plane.Normal);
        if (MathF.Abs(along) < 1e-7f)
        {
            return false;
        }

        // the UI camera's ray may start in front of the plane or behind it: either side meets it
        float enter = (-Vector3.Dot(ray.Origin, plane.Normal) - plane.Distance) / along;
        world = ray.GetPoint(enter);
        return float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.Z);
    }

    /// <summary>As <see cref="ScreenToWorld"/>, in <paramref name="t"/>'s space.</summary>
    internal static bool ScreenToLocal(Camera? cam, Vector2 screen, Transform t, out Vector3 local)
    {
        local = default;
        if (!ScreenToWorld(cam, screen, t, out Vector3 world))
        {
            return false;
        }

        local = t.InverseTransformPoint(world);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>The camera of the current touch's press, else the current camera's, else the event handler's.</summary>
    internal static Camera? PointerCamera() =>
        State.CurrentTouch?.pressedCam ?? State.CurrentCamera?.cachedCamera ?? eventHandler?.cachedCamera;
}
