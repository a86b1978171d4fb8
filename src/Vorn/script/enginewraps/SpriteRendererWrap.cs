/*
 * Exposes SpriteRenderer to Lua as a subclass of Renderer, in one chain that runs from Class to
 * End.
 */
using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Render;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's sprite renderer, with the framework's <see cref="SpriteRendererExt.EnableLightProbe"/> merged in.</summary>
public static class SpriteRendererWrap
{
    /// <summary>
    /// The colour crosses as a Vector4: the getter casts it explicitly, while the setter relies on
    /// an implicit conversion back.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SpriteRenderer>(typeof(Renderer))
        .Method("EnableLightProbe", LuaFn.Of("EnableLightProbe", static (SpriteRenderer o, bool enable) => o.EnableLightProbe(enable)))
        .Equality()
        .Text()
        .Var("sprite", static o => o.Sprite, static (o, v) => o.Sprite = v)
        .Var("color", static o => (Vector4)o.Color, static (o, v) => o.Color = v)
        .Var("flipX", static o => o.FlipX, static (o, v) => o.FlipX = v)
        .Var("flipY", static o => o.FlipY, static (o, v) => o.FlipY = v)
        .End();
}
