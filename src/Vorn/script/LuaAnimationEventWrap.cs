/*
 * Binds LuaAnimationEvent to a Lua state as a class derived from ScriptBehaviour, so scripts can
 * install its two callbacks and raise events by hand.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using AnimationEventData = Vorn.Engine.Assets.AnimationEvent;

namespace Vorn.Script;

public static class LuaAnimationEventWrap
{
    /// <summary>
    /// The one-argument call picks the overload without a clip weight, so an event raised by a
    /// script skips the half-weight test.
    /// </summary>
    public static void Register(LuaState state) => state.Class<LuaAnimationEvent>(typeof(ScriptBehaviour))
        .Method("AnimationEvent", LuaFn.Of("AnimationEvent", static (LuaAnimationEvent o, AnimationEventData? e) => o.AnimationEvent(e)))
        .Method("AnimationEventByName", LuaFn.Of("AnimationEventByName", static (LuaAnimationEvent o, string name) => o.AnimationEventByName(name)))
        .Equality()
        .Text()
        .WriteOnly("callback", static (LuaAnimationEvent o, LuaAnimationEvent.StringDelegate? d) => o.Callback = d)
        .WriteOnly("callbackP", static (LuaAnimationEvent o, LuaAnimationEvent.ParamDelegete? d) => o.ParamCallback = d)
        .Delegate<LuaAnimationEvent.ParamDelegete>()
        .Delegate<LuaAnimationEvent.StringDelegate>()
        .End();
}
