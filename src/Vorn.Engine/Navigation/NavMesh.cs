/*
 * Forwards navigation calls to whichever NavigationWorld is current at the moment of the call and
 * keeps no state of its own. Area costs, mesh data and the pre-update callback therefore belong to
 * that world, not to this class.
 */
using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>Shortcuts to <see cref="Engine.Current"/>'s <see cref="NavigationWorld"/>. Thread: main.</summary>
public static class NavMesh
{
    public const int AllAreas = NavigationWorld.AllAreas;

    /// <summary>Called each frame before the agents plan and move.</summary>
    public delegate void OnNavMeshPreUpdate();

    /// <summary>
    /// A plain property, not an event: += reads the delegate and writes back the combined one,
    /// while = replaces the callbacks already there.
    /// </summary>
    public static OnNavMeshPreUpdate? OnPreUpdate
    {
        get => NavigationWorld.Current.PreUpdate;
        set => NavigationWorld.Current.PreUpdate = value;
    }

    public static bool AddNavMeshData(NavMeshData data) => NavigationWorld.Current.AddNavMeshData(data);

    public static bool RemoveNavMeshData(NavMeshData data) => NavigationWorld.Current.RemoveNavMeshData(data);

    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) =>
        NavigationWorld.Current.SamplePosition(source, out hit, maxDistance, areaMask);

    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask, int agentTypeId) =>
        NavigationWorld.Current.SamplePosition(source, out hit, maxDistance, areaMask, agentTypeId);

    /// <summary>
    /// Starts from a free point, unlike NavMeshAgent.CalculatePath, which plans from the mesh and
    /// triangle the agent already stands on.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path) =>
        NavigationWorld.Current.CalculatePath(source, target, areaMask, path);

    public static void SetAreaCost(int area, float cost) => NavigationWorld.Current.SetAreaCost(area, cost);

    public static float GetAreaCost(int area) => NavigationWorld.Current.GetAreaCost(area);
}
