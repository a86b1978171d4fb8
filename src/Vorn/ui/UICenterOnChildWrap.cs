/*
 * Binds UICenterOnChild to a Lua state, so scripts can recentre the view, tune its spring and
 * paging, and set its two callbacks.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UICenterOnChildWrap
{
    /// <summary>
    /// A script that sets onCenter or onFinished replaces the handlers already there instead of
    /// adding to them. centeredObject has no setter, so scripts change it only by centring a child.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UICenterOnChild>(typeof(Behaviour))
        .Method("Recenter", LuaFn.Of("Recenter", static (UICenterOnChild o) => o.Recenter()))
        .Method("CenterOn", LuaFn.Of("CenterOn", static (UICenterOnChild o, Transform? target) => o.CenterOn(target)))
        .Equality()
        .Text()
        .Var("springStrength", static o => o.springStrength, static (o, v) => o.springStrength = v)
        .Var("nextPageThreshold", static o => o.nextPageThreshold, static (o, v) => o.nextPageThreshold = v)
        .Var("borderLimit", static o => o.borderLimit, static (o, v) => o.borderLimit = v)
        .Var("centeredObject", static o => o.centeredObject)
        .Var("onCenter", static o => o.onCenter, static (o, v) => o.onCenter = v)
        .Var("onFinished", static o => o.onFinished, static (o, v) => o.onFinished = v)
        .Delegate<UICenterOnChild.OnCenterCallback>()
        .End();
}
