/*
 * Exposes UIRect to Lua scripts, registered against Behaviour, in one chained call that forwards
 * each script call or property access to the object it is made on.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIRectWrap
{
    /// <summary>
    /// Of the properties, only alpha is given a setter; the anchoring flags, parent, root and
    /// cached objects get a getter alone. SetAnchor binds the form taking one Transform, which may
    /// be null.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIRect>(typeof(Behaviour))
        .Method("ResetAnchors", LuaFn.Of("ResetAnchors", static (UIRect o) => o.ResetAnchors()))
        .Method("UpdateAnchors", LuaFn.Of("UpdateAnchors", static (UIRect o) => o.UpdateAnchors()))
        .Method("ResetAndUpdateAnchors", LuaFn.Of("ResetAndUpdateAnchors", static (UIRect o) => o.ResetAndUpdateAnchors()))
        .Method("SetAnchor", LuaFn.Of("SetAnchor", static (UIRect o, Transform? target) => o.SetAnchor(target)))
        .Method("Invalidate", LuaFn.Of("Invalidate", static (UIRect o, bool includeChildren) => o.Invalidate(includeChildren)))
        .Equality()
        .Text()
        .Var("alpha", static o => o.alpha, static (o, v) => o.alpha = v)
        .Var("isAnchored", static o => o.isAnchored)
        .Var("isAnchoredHorizontally", static o => o.isAnchoredHorizontally)
        .Var("isAnchoredVertically", static o => o.isAnchoredVertically)
        .Var("parent", static o => o.parent)
        .Var("root", static o => o.root)
        .Var("cachedGameObject", static o => o.cachedGameObject)
        .Var("cachedTransform", static o => o.cachedTransform)
        .End();
}
