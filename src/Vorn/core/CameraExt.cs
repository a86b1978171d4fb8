using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Core;

/// <summary>
/// Camera conversions between world, screen and viewport space with plain numbers in and out, and where
/// a viewport ray meets a plane.
/// </summary>
/// <remarks>Thread: main only. A camera that is none or destroyed fails with an error.</remarks>
public static class CameraExt
{
    public static void WorldToScreenPoint(this Camera camera, Vector3 position, out float x, out float y, out float z) =>
        Split(Live(camera).WorldToScreenPoint(position), out x, out y, out z);

    public static void WorldToScreenPoint(this Camera camera, float x, float y, float z, out float outX, out float outY, out float outZ) =>
        Split(Live(camera).WorldToScreenPoint(new Vector3(x, y, z)), out outX, out outY, out outZ);

    public static void WorldToViewportPoint(this Camera camera, Vector3 position, out float x, out float y, out float z) =>
        Split(Live(camera).WorldToViewportPoint(position), out x, out y, out z);

    public static void ScreenToWorldPoint(this Camera camera, Vector3 position, out float x, out float y, out float z) =>
        Split(Live(camera).ScreenToWorldPoint(position), out x, out y, out z);

    public static void ScreenToWorldPoint(this Camera camera, float x, float y, float z, out float outX, out float outY, out float outZ) =>
        Split(Live(camera).ScreenToWorldPoint(new Vector3(x, y, z)), out outX, out outY, out outZ);

    public static void ScreenPointToRay(this Camera camera, Vector3 vec3, out float ox, out float oy, out float oz, out float dx, out float dy, out float dz)
    {
        Ray ray = Live(camera).ScreenPointToRay(vec3);
        Split(ray.Origin, out ox, out oy, out oz);
        Split(ray.Direction, out dx, out dy, out dz);
    }

    public static void ScreenPointToRay(this Camera camera, float x, float y, float z, out float ox, out float oy, out float oz, out float dx, out float dy, out float dz) =>
        ScreenPointToRay(camera, new Vector3(x, y, z), out ox, out oy, out oz, out dx, out dy, out dz);

    public static Ray ScreenPointToRay(this Camera camera, float x, float y, float z) => Live(camera).ScreenPointToRay(new Vector3(x, y, z));

    /// <summary>
    /// Where the camera's ray through a viewport point meets the plane of points p with normal·p +
    /// distance = 0 (the normal taken as given, not normalised), in front of the camera; (0, 0, 0) when it
    /// never does.
    /// </summary>
    public static void GetViewPoint(this Camera camera, Vector3 viewportPoint, Vector3 normal, float distance, out float x, out float y, out float z)
    {
        Ray ray = Live(camera).ViewportPointToRay(viewportPoint);
        float d = Vector3.Dot(normal, ray.Direction);
        if (!Mathf.Approximately(d, 0f))
        {
            float t = (-Vector3.Dot(normal, ray.Origin) - distance) / d;
            if (t > 0f)
            {
                Split(ray.Origin + (ray.Direction * t), out x, out y, out z);
                return;
            }
        }

        (x, y, z) = (0f, 0f, 0f);
    }

    private static Camera Live(Camera? camera) => TransformExt.Live(camera);

    private static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);
}
