/*
 * Registers a group of animation, navigation, rendering and UI enums with a Lua state, one public
 * method for each enum. Each public method only picks the type and passes it to the private
 * Register, which runs the BeginEnum and EndEnum pair. The class holds no state, so what a call
 * changes is the LuaState passed in.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Navigation;
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's enumerations that scripts read by name and nothing else binds.</summary>
public static class EngineEnumWraps
{
    public static void RegisterAnimationBlendMode(LuaState state) => Register(state, typeof(AnimationBlendMode));

    public static void RegisterQueueMode(LuaState state) => Register(state, typeof(QueueMode));

    public static void RegisterTransparencySortMode(LuaState state) => Register(state, typeof(TransparencySortMode));

    public static void RegisterAnisotropicFiltering(LuaState state) => Register(state, typeof(AnisotropicFiltering));

    public static void RegisterShadowmaskMode(LuaState state) => Register(state, typeof(ShadowmaskMode));

    public static void RegisterShadowResolution(LuaState state) => Register(state, typeof(ShadowResolution));

    public static void RegisterShadowProjection(LuaState state) => Register(state, typeof(ShadowProjection));

    public static void RegisterShadowQuality(LuaState state) => Register(state, typeof(ShadowQuality));

    public static void RegisterRenderTextureReadWrite(LuaState state) => Register(state, typeof(RenderTextureReadWrite));

    public static void RegisterLightShadowResolution(LuaState state) => Register(state, typeof(LightShadowResolution));


    /// <summary>
    /// The type is nested inside UIWidget and Vorn.UI is not imported here, hence the full name.
    /// </summary>
    public static void RegisterAspectRatioSource(LuaState state) => Register(state, typeof(Vorn.UI.UIWidget.AspectRatioSource));

    /// <summary>
    /// BeginEnum and EndEnum must stay paired, and keeping them here gives the public methods the
    /// same sequence.
    /// </summary>
    private static void Register(LuaState state, Type type)
    {
        state.BeginEnum(type);
        state.EndEnum();
    }
}
