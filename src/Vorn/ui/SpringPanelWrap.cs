/*
 * Binds SpringPanel into a Lua state as a class derived from Behaviour. Begin sets onFinished to
 * null on each call, so a script must assign its handler after Begin returns, or it is lost.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class SpringPanelWrap
{
    public static void Register(LuaState state) => state.Class<SpringPanel>(typeof(Behaviour))
        .Method("Begin", LuaFn.Of("Begin", static (GameObject go, Vector3 pos, float strength) => SpringPanel.Begin(go, pos, strength)))
        .Equality()
        .Text()
        .Var("target", static o => o.target, static (o, v) => o.target = v)
        .Var("strength", static o => o.strength, static (o, v) => o.strength = v)
        .Var("onFinished", static o => o.onFinished, static (o, v) => o.onFinished = v)
        .Delegate<SpringPanel.OnFinished>()
        .End();
}
