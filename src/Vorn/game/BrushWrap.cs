/*
 * Makes Brush usable from Lua: Register describes it on the given state as a class derived from
 * Behaviour, and each lambda forwards a script's call, read or write straight to the Brush object
 * it was made on.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class BrushWrap
{
    /// <summary>
    /// The description is one chain opened by Class and closed by End, so a new member goes between
    /// them. Scripts find a member by its string, so renaming the C# member alone leaves them
    /// working, while changing the string breaks them. The tex entry names its type as nullable,
    /// matching a brush without a texture.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Brush>(typeof(Behaviour))
        .Method("Save", LuaFn.Of("Save", static (Brush o) => o.Save()))
        .Method("Clear", LuaFn.Of("Clear", static (Brush o) => o.Clear()))
        .Method("Init", LuaFn.Of("Init", static (Brush o) => o.Init()))
        .Method("FixPosition", LuaFn.Of("FixPosition", static (Brush o, Vector2 position) => o.FixPosition(position)))
        .Method("GetPercent", LuaFn.Of("GetPercent", static (Brush o) => o.GetPercent()))
        .Method("DrawTex", LuaFn.Of("DrawTex", static (Brush o, Vector3 mouPos, Vector3 lastPos) => o.DrawTex(mouPos, lastPos)))
        .Equality()
        .Text()
        .Var("rapid", static o => o.rapid, static (o, v) => o.rapid = v)
        .Var<Texture2D?>("tex", static o => o.tex, static (o, v) => o.tex = v)
        .Var("standardSize", static o => o.standardSize, static (o, v) => o.standardSize = v)
        .Var("texSize", static o => o.texSize, static (o, v) => o.texSize = v)
        .Var("offset", static o => o.offset, static (o, v) => o.offset = v)
        .Var("maxPercent", static o => o.maxPercent, static (o, v) => o.maxPercent = v)
        .Var("touchEnabled", static o => o.touchEnabled, static (o, v) => o.touchEnabled = v)
        .Var("camera", static o => o.camera, static (o, v) => o.camera = v)
        .End();
}
