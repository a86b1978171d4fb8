/*
 * Binds `UIEventListener` to a Lua state, so scripts can fetch a listener for a game object and
 * read or replace its handlers. One fluent chain does it all: it opens the class with `Behaviour`
 * as the second type, adds the members and delegate types, and closes with `End`. No state is kept
 * here; what is registered goes through the `LuaState` passed in.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIEventListenerWrap
{
    /// <summary>
    /// The string names are separate from the C# members, so renaming a member must leave its
    /// string alone or scripts lose it. `Get` takes only a `GameObject`, while `Clear` and the
    /// accessors receive the listener as their first argument. Setters assign outright: setting
    /// `onClick` replaces the handler already there instead of adding to it.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIEventListener>(typeof(Behaviour))
        .Method("Get", LuaFn.Of("Get", static (GameObject go) => UIEventListener.Get(go)))
        .Method("Clear", LuaFn.Of("Clear", static (UIEventListener o) => o.Clear()))
        .Equality()
        .Text()
        .Var("parameter", static o => o.parameter, static (o, v) => o.parameter = v)
        .Var("needsActiveCollider", static o => o.needsActiveCollider, static (o, v) => o.needsActiveCollider = v)
        .Var("onClick", static o => o.onClick, static (o, v) => o.onClick = v)
        .Var("onDoubleClick", static o => o.onDoubleClick, static (o, v) => o.onDoubleClick = v)
        .Var("onHover", static o => o.onHover, static (o, v) => o.onHover = v)
        .Var("onPress", static o => o.onPress, static (o, v) => o.onPress = v)
        .Var("onSelect", static o => o.onSelect, static (o, v) => o.onSelect = v)
        .Var("onScroll", static o => o.onScroll, static (o, v) => o.onScroll = v)
        .Var("onDragStart", static o => o.onDragStart, static (o, v) => o.onDragStart = v)
        .Var("onDrag", static o => o.onDrag, static (o, v) => o.onDrag = v)
        .Var("onDragOver", static o => o.onDragOver, static (o, v) => o.onDragOver = v)
        .Var("onDragOut", static o => o.onDragOut, static (o, v) => o.onDragOut = v)
        .Var("onDragEnd", static o => o.onDragEnd, static (o, v) => o.onDragEnd = v)
        .Var("onDrop", static o => o.onDrop, static (o, v) => o.onDrop = v)
        .Var("onKey", static o => o.onKey, static (o, v) => o.onKey = v)
        .Delegate<UIEventListener.VoidDelegate>()
        .Delegate<UIEventListener.BoolDelegate>()
        .Delegate<UIEventListener.FloatDelegate>()
        .Delegate<UIEventListener.VectorDelegate>()
        .Delegate<UIEventListener.ObjectDelegate>()
        .Delegate<UIEventListener.KeyCodeDelegate>()
        .End();
}
