/*
 * Exposes UITexture to Lua scripts as a class derived from UIBasicSprite, through one Register
 * call on the script state.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.UI;

public static class UITextureWrap
{
    /// <summary>
    /// Each uv accessor writes back a copy of the whole uvRect with one component replaced, so it
    /// passes through the setter's change check; a script that alters all four marks the widget
    /// changed four times.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UITexture>(typeof(UIBasicSprite))
        .Method("FixUV", Vorn.Lua.Binding.LuaFn.Of("FixUV", static (UITexture o) => o.FixUV()))
        .Equality()
        .Text()
        .Var("mainTexture", static o => o.mainTexture, static (o, v) => o.mainTexture = v)
        .Var("material", static o => o.material, static (o, v) => o.material = v)
        .Var("shader", static o => o.shader, static (o, v) => o.shader = v)
        .Var("uvX", static o => o.uvRect.X, static (o, v) => o.uvRect = o.uvRect with { X = v })
        .Var("uvY", static o => o.uvRect.Y, static (o, v) => o.uvRect = o.uvRect with { Y = v })
        .Var("uvWidth", static o => o.uvRect.Width, static (o, v) => o.uvRect = o.uvRect with { Width = v })
        .Var("uvHeight", static o => o.uvRect.Height, static (o, v) => o.uvRect = o.uvRect with { Height = v })
        .End();
}
