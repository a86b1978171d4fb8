using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Navigation;

namespace Vorn.Game;

/// <summary>The scripts' helpers for crossing off-mesh links by hand and for putting points on the navigation mesh.</summary>
/// <remarks>Thread: main only.</remarks>
public static class NavMeshUtils
{
    /// <summary>The end of the agent's current off-mesh link, raised by its base offset; zero without a link.</summary>
    public static void GetLinkEndPosition(NavMeshAgent? agent, out float x, out float y, out float z)
    {
        Vector3 end = agent is not null && Vorn.Engine.EngineObject.IsAlive(agent) && agent.IsOnOffMeshLink ? LinkEnd(agent) : Vector3.Zero;
        x = end.X;
        y = end.Y;
        z = end.Z;
    }

    /// <summary>
    /// Moves an agent that waits on an off-mesh link towards the link's end by at most its speed times the
    /// frame time, and completes the link once there. Nothing when it is not on a link.
    /// </summary>
    public static void LinkMove(NavMeshAgent? agent)
    {
        if (agent is null || !Vorn.Engine.EngineObject.IsAlive(agent) || !agent.IsOnOffMeshLink)
        {
            return;
        }

        Vector3 end = LinkEnd(agent);
        var t = agent.Transform;
        Vector3 next = VectorMath.MoveTowards(t.Position, end, agent.Speed * agent.Engine.Time.DeltaTime);
        t.Position = next;
        if (VectorMath.Approximately(next, end))
        {
            agent.CompleteOffMeshLink();
        }
    }

    /// <summary>The nearest point on a mesh of that agent type and area mask within <paramref name="maxDistance"/>; a miss gives false and zero.</summary>
    public static bool SamplePositionWithFilter(Vector3 source, out Vector3 result, int agentTypeID, int areaMask, float maxDistance)
    {
        bool hit = NavigationWorld.Current.SamplePosition(source, out NavMeshHit found, maxDistance, areaMask, agentTypeID);
        result = hit ? found.Position : Vector3.Zero;
        return hit;
    }

    /// <summary>As <see cref="SamplePositionWithFilter"/> with the agent's type and area mask; false without an agent.</summary>
    public static bool SamplePositionWithAgent(Vector3 source, out Vector3 result, NavMeshAgent? agent, float maxDistance)
    {
        if (agent is null || !Vorn.Engine.EngineObject.IsAlive(agent))
        {
            result = Vector3.Zero;
            return false;
        }

        return SamplePositionWithFilter(source, out result, agent.AgentTypeID, agent.AreaMask, maxDistance);
    }

    private static Vector3 LinkEnd(NavMeshAgent agent) => agent.CurrentOffMeshLinkData.EndPos + (Vector3.UnitY * agent.BaseOffset);
}
