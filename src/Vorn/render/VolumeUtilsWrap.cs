/*
 * Lets Lua scripts read and set an object's vignette intensity by forwarding both calls to
 * VolumeUtils.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class VolumeUtilsWrap
{
    /// <summary>
    /// Scripts look functions up by these strings, so renaming one breaks its callers.
    /// </summary>
    public static void Register(LuaState state) => state.Library("VolumeUtils")
        .Function("SetVignetteIntensity", LuaFn.Of("SetVignetteIntensity", static (GameObject? gameObject, float intensity) => VolumeUtils.SetVignetteIntensity(gameObject, intensity)))
        .Function("GetVignetteIntensity", LuaFn.Of("GetVignetteIntensity", static (GameObject? gameObject) => VolumeUtils.GetVignetteIntensity(gameObject)))
        .End();
}
