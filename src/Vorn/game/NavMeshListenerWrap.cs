/*
 * Lets Lua scripts hand a NavMeshListener its agent and callbacks, and stop its watch with Reset.
 */
using Vorn.Engine.Navigation;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class NavMeshListenerWrap
{
    /// <summary>
    /// Assigning a callback variable does not start the watch; SetCallback does, by setting mStart.
    /// Reset drops all three callbacks, so scripts must set them again for the next destination.
    /// VoidDelegate is registered here too, because SetCallback and the variables carry values of
    /// that type.
    /// </summary>
    public static void Register(LuaState state) => state.Class<NavMeshListener>(typeof(Behaviour))
        .Method("SetAgent", LuaFn.Of("SetAgent", static (NavMeshListener o, NavMeshAgent? agent) => o.SetAgent(agent)))
        .Method("SetCallback", LuaFn.Of("SetCallback", static (NavMeshListener o, NavMeshListener.VoidDelegate? moving, NavMeshListener.VoidDelegate? reached,
            NavMeshListener.VoidDelegate? failed) => o.SetCallback(moving, reached, failed)))
        .Method("Reset", LuaFn.Of("Reset", static (NavMeshListener o) => o.Reset()))
        .Equality()
        .Text()
        .Var("onAgentMoving", static o => o.onAgentMoving, static (o, v) => o.onAgentMoving = v)
        .Var("onDesinationReached", static o => o.onDesinationReached, static (o, v) => o.onDesinationReached = v)
        .Var("onFailed", static o => o.onFailed, static (o, v) => o.onFailed = v)
        .Delegate<NavMeshListener.VoidDelegate>()
        .End();
}
