/*
 * Binds the camera for scripts, joining the engine's own methods with those of CameraExt under
 * shared names. Point conversions come in two result shapes: a single vector or ray through LuaFn,
 * or separate numbers through LuaOut. The number forms pass through Xyz or RayParts, which turn
 * out parameters into a LuaResults value. Rectangles and colours cross as Vector4, converted in
 * the getters and setters.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Render;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's camera, with the pipeline's camera operations merged in. Colours cross as Vector4 (x r, y g, z b, w a).</summary>
public static class CameraWrap
{
    /// <summary>
    /// The number given to LuaOut.Of matches the count of values its lambda returns: 3 for a point,
    /// 6 for a ray; change both together. Within one Overloads group, a LuaFn and a LuaOut form can
    /// take the same camera and Vector3 and differ only in the result. The getter casts
    /// backgroundColor to Vector4, so the setter receives a Vector4 as well and relies on its
    /// conversion to the colour type.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Camera>(typeof(Behaviour))
        // the engine's conversions, with the framework's plain-number forms added under the same names
        .Overloads("WorldToScreenPoint",
            LuaFn.Of("WorldToScreenPoint", static (Camera o, Vector3 p) => o.WorldToScreenPoint(p)),
            LuaOut.Of("WorldToScreenPoint", 3, static (Camera o, Vector3 p) => Xyz(CameraExt.WorldToScreenPoint, o, p)),
            LuaOut.Of("WorldToScreenPoint", 3, static (Camera o, float x, float y, float z) => Xyz(CameraExt.WorldToScreenPoint, o, new Vector3(x, y, z))))
        .Overloads("WorldToViewportPoint",
            LuaFn.Of("WorldToViewportPoint", static (Camera o, Vector3 p) => o.WorldToViewportPoint(p)),
            LuaOut.Of("WorldToViewportPoint", 3, static (Camera o, Vector3 p) => Xyz(CameraExt.WorldToViewportPoint, o, p)))
        .Overloads("ScreenToWorldPoint",
            LuaFn.Of("ScreenToWorldPoint", static (Camera o, Vector3 p) => o.ScreenToWorldPoint(p)),
            LuaOut.Of("ScreenToWorldPoint", 3, static (Camera o, Vector3 p) => Xyz(CameraExt.ScreenToWorldPoint, o, p)),
            LuaOut.Of("ScreenToWorldPoint", 3, static (Camera o, float x, float y, float z) => Xyz(CameraExt.ScreenToWorldPoint, o, new Vector3(x, y, z))))
        .Overloads("ScreenPointToRay",
            LuaFn.Of("ScreenPointToRay", static (Camera o, Vector3 p) => CameraExt.ScreenPointToRay(o, p.X, p.Y, p.Z)),
            LuaFn.Of("ScreenPointToRay", static (Camera o, float x, float y, float z) => o.ScreenPointToRay(x, y, z)),
            LuaOut.Of("ScreenPointToRay", 6, static (Camera o, Vector3 p) => RayParts(o, p)),
            LuaOut.Of("ScreenPointToRay", 6, static (Camera o, float x, float y, float z) => RayParts(o, new Vector3(x, y, z))))
        .Method("ViewportToWorldPoint", LuaFn.Of("ViewportToWorldPoint", static (Camera o, Vector3 p) => o.ViewportToWorldPoint(p)))
        .Method("ScreenToViewportPoint", LuaFn.Of("ScreenToViewportPoint", static (Camera o, Vector3 p) => o.ScreenToViewportPoint(p)))
        .Method("ViewportToScreenPoint", LuaFn.Of("ViewportToScreenPoint", static (Camera o, Vector3 p) => o.ViewportToScreenPoint(p)))
        .Method("Render", LuaFn.Of("Render", static (Camera o) => o.Render()))
        .Method("SetReplacementShader", LuaFn.Of("SetReplacementShader", static (Camera o, Shader? s, string? tag) => o.SetReplacementShader(s, tag)))
        .Method("ResetReplacementShader", LuaFn.Of("ResetReplacementShader", static (Camera o) => o.ResetReplacementShader()))
        .Method("ResetWorldToCameraMatrix", LuaFn.Of("ResetWorldToCameraMatrix", static (Camera o) => o.ResetWorldToCameraMatrix()))
        .Method("ResetProjectionMatrix", LuaFn.Of("ResetProjectionMatrix", static (Camera o) => o.ResetProjectionMatrix()))
        .Method("ResetAspect", LuaFn.Of("ResetAspect", static (Camera o) => o.ResetAspect()))
        .Method("SetAntialiasing", LuaFn.Of("SetAntialiasing", static (Camera o, int mode, int quality) => o.SetAntialiasing(mode, quality)))
        .Method("EnablePostProcessing", LuaFn.Of("EnablePostProcessing", static (Camera o, bool enable) => o.EnablePostProcessing(enable)))
        .Method("GetViewPoint", LuaOut.Of("GetViewPoint", 3, static (Camera o, Vector3 viewportPoint, Vector3 normal, float distance) =>
        {
            // The point comes back through three out parameters, so the lambda needs a body to
            // collect them before returning.
            o.GetViewPoint(viewportPoint, normal, distance, out float x, out float y, out float z);
            // These three values are the 3 declared in LuaOut.Of above.
            return LuaOut.Results(x, y, z);
        }))
        .Equality()
        .Text()
        .StaticVar("main", static () => Camera.Main)
        .StaticVar("allCamerasCount", static () => Camera.AllCamerasCount)
        .Var("depth", static o => o.Depth, static (o, v) => o.Depth = v)
        .Var("clearFlags", static o => o.ClearFlags, static (o, v) => o.ClearFlags = v)
        .Var("backgroundColor", static o => (Vector4)o.BackgroundColor, static (o, v) => o.BackgroundColor = v)
        .Var("cullingMask", static o => o.CullingMask, static (o, v) => o.CullingMask = v)
        .Var("orthographic", static o => o.Orthographic, static (o, v) => o.Orthographic = v)
        .Var("orthographicSize", static o => o.OrthographicSize, static (o, v) => o.OrthographicSize = v)
        .Var("fieldOfView", static o => o.FieldOfView, static (o, v) => o.FieldOfView = v)
        .Var("nearClipPlane", static o => o.NearClipPlane, static (o, v) => o.NearClipPlane = v)
        .Var("farClipPlane", static o => o.FarClipPlane, static (o, v) => o.FarClipPlane = v)
        .Var("aspect", static o => o.Aspect, static (o, v) => o.Aspect = v)
        .Var("rect", static o => ToVector(o.Rect), static (o, v) => o.Rect = new Rect(v.X, v.Y, v.Z, v.W))
        .Var("pixelWidth", static o => o.PixelWidth)
        .Var("pixelHeight", static o => o.PixelHeight)
        .Var("targetTexture", static o => o.TargetTexture, static (o, v) => o.TargetTexture = v)
        .Var("useOcclusionCulling", static o => o.UseOcclusionCulling, static (o, v) => o.UseOcclusionCulling = v)
        .Var("allowMSAA", static o => o.AllowMsaa, static (o, v) => o.AllowMsaa = v)
        .Var("allowHDR", static o => o.AllowHdr, static (o, v) => o.AllowHdr = v)
        .End();

    /// <summary>
    /// Packs a rectangle as x, y, width, height, the order the rect setter unpacks. A right half
    /// view, x 0.5, y 0, width 0.5, height 1, reaches scripts as (0.5, 0, 0.5, 1); z and w hold a
    /// size, not the far corner.
    /// </summary>
    private static Vector4 ToVector(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// The shape shared by the CameraExt conversions passed to Xyz. A declared delegate is needed
    /// because Func cannot have out parameters, and its signature selects the overload that writes
    /// three floats over one that returns a vector.
    /// </summary>
    private delegate void Conversion(Camera camera, Vector3 point, out float x, out float y, out float z);

    /// <summary>
    /// Runs one conversion and returns its out values as three results, so the three conversions
    /// with number forms share this code. Callers that start from plain x, y, z build the Vector3
    /// first.
    /// </summary>
    private static LuaResults<float, float, float> Xyz(Conversion convert, Camera camera, Vector3 point)
    {
        // The conversion must assign all three values, so none is left over from an earlier call.
        convert(camera, point, out float x, out float y, out float z);
        return LuaOut.Results(x, y, z);
    }

    /// <summary>
    /// The ray counterpart of Xyz. It calls the camera directly and takes no delegate, since only
    /// ScreenPointToRay yields six numbers.
    /// </summary>
    private static LuaResults<float, float, float, float, float, float> RayParts(Camera camera, Vector3 point)
    {
        // This overload is chosen by its six out parameters; the LuaFn forms above use ones that
        // return a ray.
        camera.ScreenPointToRay(point, out float ox, out float oy, out float oz, out float dx, out float dy, out float dz);
        // Scripts receive the values in this order, so reordering them would break callers that
        // unpack by position.
        return LuaOut.Results(ox, oy, oz, dx, dy, dz);
    }
}
