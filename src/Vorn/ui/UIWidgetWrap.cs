/*
 * Exposes UIWidget to Lua as a child of UIRect. Each entry is a static lambda that forwards to the
 * widget's own member, so a write from a script runs the same setter logic as C#: width and height
 * go through SetDimensions, which marks the geometry, resizes the collider and raises onChange.
 * Entries given one lambda can only be read.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIWidgetWrap
{
    /// <summary>
    /// Pivot crosses as its enum number, so 0 is TopLeft and 8 is BottomRight; the cast back checks
    /// no range, and GetPivotOffset treats any unlisted number as bottom-right. Setting width and
    /// then height to new values raises onChange twice, SetDimensions once.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIWidget>(typeof(UIRect))
        .Method("MarkAsChanged", LuaFn.Of("MarkAsChanged", static (UIWidget o) => o.MarkAsChanged()))
        .Method("MakePixelPerfect", LuaFn.Of("MakePixelPerfect", static (UIWidget o) => o.MakePixelPerfect()))
        .Method("SetDimensions", LuaFn.Of("SetDimensions", static (UIWidget o, int w, int h) => o.SetDimensions(w, h)))
        .Method("SetRect", LuaFn.Of("SetRect", static (UIWidget o, float x, float y, float w, float h) => o.SetRect(x, y, w, h)))
        .Method("CreatePanel", LuaFn.Of("CreatePanel", static (UIWidget o) => o.CreatePanel()))
        .Equality()
        .Text()
        .Var("width", static o => o.width, static (o, v) => o.width = v)
        .Var("height", static o => o.height, static (o, v) => o.height = v)
        .Var("depth", static o => o.depth, static (o, v) => o.depth = v)
        .Var("pivot", static o => (int)o.pivot, static (o, v) => o.pivot = (UIWidget.Pivot)v)
        .Var("localSize", static o => o.localSize)
        .Var("drawingDimensions", static o => o.drawingDimensions)
        .Var("panel", static o => o.panel)
        .Var("drawCall", static o => o.drawCall)
        .Var("material", static o => o.material)
        .Var("mainTexture", static o => o.mainTexture)
        .Var("isVisible", static o => o.isVisible)
        .Var("hasVertices", static o => o.hasVertices)
        .Var("mStencilClip", static o => o.mStencilClip, static (o, v) => o.mStencilClip = v)
        .Var("mStencilClear", static o => o.mStencilClear, static (o, v) => o.mStencilClear = v)
        .Var("color", static o => (System.Numerics.Vector4)o.color, static (o, v) => o.color = v)
        .Var("autoResizeBoxCollider", static o => o.autoResizeBoxCollider, static (o, v) => o.autoResizeBoxCollider = v)
        .Var("onChange", static o => o.onChange, static (o, v) => o.onChange = v)
        .Var("hitCheck", static o => o.hitCheck, static (o, v) => o.hitCheck = v)
        .Delegate<UIWidget.OnDimensionsChanged>()
        .Delegate<UIWidget.OnPostFillCallback>()
        .Delegate<UIWidget.HitCheck>()
        .End();
}
