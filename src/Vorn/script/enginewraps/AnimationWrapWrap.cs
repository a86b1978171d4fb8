/*
 * Registers the AnimationWrap enum with the state, adding no members by hand.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class AnimationWrapWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(AnimationWrap));
        state.EndEnum();
    }
}
