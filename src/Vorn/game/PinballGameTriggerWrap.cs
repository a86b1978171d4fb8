/*
 * Binds the trigger volume to Lua with Behaviour as its base, registering FloatDelegate as well
 * because onBallEnter, which scripts may set, has that type.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class PinballGameTriggerWrap
{
    public static void Register(LuaState state) => state.Class<PinballGameTrigger>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("idx", static o => o.idx, static (o, v) => o.idx = v)
        .Var("onBallEnter", static o => o.onBallEnter, static (o, v) => o.onBallEnter = v)
        .Delegate<PinballGameTrigger.FloatDelegate>()
        .End();
}
