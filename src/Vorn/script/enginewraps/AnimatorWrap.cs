using Vorn.Engine.Animation;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class AnimatorWrap
{
    public static void Register(LuaState state) => state.Class<Animator>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("runtimeAnimatorController", static o => o.runtimeAnimatorController, static (o, v) => o.runtimeAnimatorController = v)
        .End();
}
