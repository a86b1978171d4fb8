/*
 * Exposes WaterReflectionConfigurator to Lua scripts, with Behaviour given as its base type.
 * Register builds the whole binding in one chain of calls, and the two entries that take a layer
 * pass the script's number through ToLayer before calling the component.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class WaterReflectionConfiguratorWrap
{
    /// <summary>
    /// Scripts see the quoted names, so renaming a C# member leaves them working while changing a
    /// string breaks them; GetReflectionRT, for one, calls GetReflectionRTForScript. Layers arrive
    /// as double and are converted here: 4.9 selects layer 4 and -0.5 layer 0, while NaN or
    /// 2147483647 gives int.MinValue. Camera and plane may be null and are passed on unchecked.
    /// </summary>
    public static void Register(LuaState state) => state.Class<WaterReflectionConfigurator>(typeof(Behaviour))
        .Method("AddCameraPlane", LuaFn.Of("AddCameraPlane",
            static (WaterReflectionConfigurator o, Camera? camera, GameObject? plane, double layer) => o.AddCameraPlane(camera, plane, ToLayer(layer))))
        .Method("RemoveCameraPlane", LuaFn.Of("RemoveCameraPlane", static (WaterReflectionConfigurator o, GameObject? plane) => o.RemoveCameraPlane(plane)))
        .Method("UpdateReflectionLayer", LuaFn.Of("UpdateReflectionLayer", static (WaterReflectionConfigurator o) => o.UpdateReflectionLayer()))
        .Method("GetReflectionRT", LuaFn.Of("GetReflectionRT",
            static (WaterReflectionConfigurator o, double y, Camera? camera) => o.GetReflectionRTForScript(ToLayer(y), camera)))
        .Equality()
        .Text()
        .Var("renderScale", static o => o.renderScale, static (o, v) => o.renderScale = v)
        .Var("clipPlaneOffset", static o => o.clipPlaneOffset, static (o, v) => o.clipPlaneOffset = v)
        .Var("respondToRoughness", static o => o.respondToRoughness, static (o, v) => o.respondToRoughness = v)
        .Var("useFixedMatrix", static o => o.useFixedMatrix, static (o, v) => o.useFixedMatrix = v)
        .Var("fixedMatrix", static o => o.fixedMatrix, static (o, v) => o.fixedMatrix = v)
        .End();

    // a number from a script, truncated toward zero; out-of-range values become a layer nothing matches
    private static int ToLayer(double value) => double.IsFinite(value) && Math.Abs(value) < int.MaxValue ? (int)value : int.MinValue;
}
