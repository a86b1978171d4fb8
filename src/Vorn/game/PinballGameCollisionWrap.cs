/*
 * Binds the bumper to Lua with Behaviour as its base, registering FloatDelegate as well because
 * onBallCollision, which scripts may set, has that type.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class PinballGameCollisionWrap
{
    public static void Register(LuaState state) => state.Class<PinballGameCollision>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("idx", static o => o.idx, static (o, v) => o.idx = v)
        .Var("onBallCollision", static o => o.onBallCollision, static (o, v) => o.onBallCollision = v)
        .Delegate<PinballGameCollision.FloatDelegate>()
        .End();
}
