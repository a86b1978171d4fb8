/*
 * Exposes the ambient light, fog, skybox, sun and reflection settings to scripts as variables of a
 * static library. Each read or write goes through S to the settings of the engine running at that
 * moment, with nothing cached in between.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>The current engine's render settings. Colours cross as Vector4 (x r, y g, z b, w a).</summary>
public static class RenderSettingsWrap
{
    /// <summary>
    /// The cast in each colour getter makes Vector4 the type of that variable, so its setter
    /// receives a Vector4 as well and converts it implicitly on assignment. Without the cast the
    /// variable would take the engine's own colour type, and scripts would no longer see x, y, z
    /// and w.
    /// </summary>
    public static void Register(LuaState state) => state.Library("RenderSettings")
        .Var("ambientMode", static () => S.AmbientMode, static v => S.AmbientMode = v)
        .Var("ambientLight", static () => (Vector4)S.AmbientLight, static v => S.AmbientLight = v)
        .Var("ambientSkyColor", static () => (Vector4)S.AmbientSkyColor, static v => S.AmbientSkyColor = v)
        .Var("ambientEquatorColor", static () => (Vector4)S.AmbientEquatorColor, static v => S.AmbientEquatorColor = v)
        .Var("ambientGroundColor", static () => (Vector4)S.AmbientGroundColor, static v => S.AmbientGroundColor = v)
        .Var("ambientIntensity", static () => S.AmbientIntensity, static v => S.AmbientIntensity = v)
        .Var("fog", static () => S.Fog, static v => S.Fog = v)
        .Var("fogMode", static () => S.FogMode, static v => S.FogMode = v)
        .Var("fogColor", static () => (Vector4)S.FogColor, static v => S.FogColor = v)
        .Var("fogDensity", static () => S.FogDensity, static v => S.FogDensity = v)
        .Var("fogStartDistance", static () => S.FogStartDistance, static v => S.FogStartDistance = v)
        .Var("fogEndDistance", static () => S.FogEndDistance, static v => S.FogEndDistance = v)
        .Var("skybox", static () => S.Skybox, static v => S.Skybox = v)
        .Var("sun", static () => S.Sun, static v => S.Sun = v)
        .Var("reflectionIntensity", static () => S.ReflectionIntensity, static v => S.ReflectionIntensity = v)
        .Var("defaultReflectionMode", static () => S.DefaultReflectionMode, static v => S.DefaultReflectionMode = v)
        .Var("customReflection", static () => S.CustomReflection, static v => S.CustomReflection = v)
        .End();

    /// <summary>
    /// Read inside the delegates only, so Register does not itself need the settings.
    /// </summary>
    private static RenderSettings S => Vorn.Engine.Engine.RequireCurrent().Rendering.Settings;
}
