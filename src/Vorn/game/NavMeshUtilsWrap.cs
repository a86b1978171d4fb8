/*
 * Publishes navigation-mesh queries to Lua as the NavMeshUtils library, each entry forwarding to
 * the static method of its own name. Where that method has out parameters, the lambda collects
 * them in locals and returns them as extra Lua results.
 */
using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class NavMeshUtilsWrap
{
    public static void Register(LuaState state) => state.Library("NavMeshUtils")
        .Function("GetLinkEndPosition", LuaOut.Of("GetLinkEndPosition", 3, static (NavMeshAgent? agent) =>
        {
            NavMeshUtils.GetLinkEndPosition(agent, out float x, out float y, out float z);
            // Three separate numbers go back, not one vector, so scripts unpack them in the order
            // x, y, z.
            return LuaOut.Results(x, y, z);
        }))
        .Function("LinkMove", LuaFn.Of("LinkMove", static (NavMeshAgent? agent) => NavMeshUtils.LinkMove(agent)))
        // the out result sits second, so the scripts pass a placeholder there
        .Function("SamplePositionWithFilter", LuaOut.Of("SamplePositionWithFilter", 0, static (Vector3 source, object? placeholder, int agentTypeID, int areaMask, float maxDistance) =>
        {
            // The placeholder is never read; it only keeps agentTypeID and the arguments after it
            // in their positions.
            bool hit = NavMeshUtils.SamplePositionWithFilter(source, out Vector3 result, agentTypeID, areaMask, maxDistance);
            // The flag comes first, and result is returned even when hit is false, so scripts must
            // test the flag before using the position.
            return LuaOut.Results(hit, result);
        }))
        .Function("SamplePositionWithAgent", LuaOut.Of("SamplePositionWithAgent", 0, static (Vector3 source, object? placeholder, NavMeshAgent? agent, float maxDistance) =>
        {
            bool hit = NavMeshUtils.SamplePositionWithAgent(source, out Vector3 result, agent, maxDistance);
            return LuaOut.Results(hit, result);
        }))
        .End();
}
