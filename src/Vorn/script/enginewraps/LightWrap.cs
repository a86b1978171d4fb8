/*
 * Binds the Light component to Lua as a class based on Behaviour, made up of readable and writable
 * properties with no methods of its own.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class LightWrap
{
    /// <summary>
    /// The cast in the "color" getter makes the colour cross as a Vector4, and the setter assigns a
    /// Vector4 back. "type" and "shadows" cross as enum values, not as numbers.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Light>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("type", static o => o.Type, static (o, v) => o.Type = v)
        .Var("color", static o => (Vector4)o.Color, static (o, v) => o.Color = v)
        .Var("intensity", static o => o.Intensity, static (o, v) => o.Intensity = v)
        .Var("range", static o => o.Range, static (o, v) => o.Range = v)
        .Var("spotAngle", static o => o.SpotAngle, static (o, v) => o.SpotAngle = v)
        .Var("shadows", static o => o.Shadows, static (o, v) => o.Shadows = v)
        .Var("shadowStrength", static o => o.ShadowStrength, static (o, v) => o.ShadowStrength = v)
        .Var("cookie", static o => o.Cookie, static (o, v) => o.Cookie = v)
        .Var("cullingMask", static o => o.CullingMask, static (o, v) => o.CullingMask = v)
        .End();
}
