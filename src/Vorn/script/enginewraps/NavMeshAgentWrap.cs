/*
 * Binds NavMeshAgent to Lua as a class based on Behaviour, covering destinations, paths, off-mesh
 * links, movement settings and progress. Scripts steer through the methods and writable variables,
 * then follow the outcome through variables that have only getters.
 */
using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class NavMeshAgentWrap
{
    /// <summary>
    /// From "speed" to "destination" the variables have setters; from "pathPending" to "path" they
    /// are read-only. "nextPosition" is among the latter, so a script that wants to place the agent
    /// calls Warp. CalculatePath takes a NavMeshPath from the script, which can make one with the
    /// New that NavMeshPathWrap registers. "currentOffMeshLinkData" and "path" hand out types with
    /// bindings of their own, in OffMeshLinkDataWrap and NavMeshPathWrap, and those supply the
    /// members a script reads on them.
    /// </summary>
    public static void Register(LuaState state) => state.Class<NavMeshAgent>(typeof(Behaviour))
        .Method("SetDestination", LuaFn.Of("SetDestination", static (NavMeshAgent o, Vector3 target) => o.SetDestination(target)))
        .Method("CalculatePath", LuaFn.Of("CalculatePath", static (NavMeshAgent o, Vector3 target, NavMeshPath path) => o.CalculatePath(target, path)))
        .Method("ResetPath", LuaFn.Of("ResetPath", static (NavMeshAgent o) => o.ResetPath()))
        .Method("CompleteOffMeshLink", LuaFn.Of("CompleteOffMeshLink", static (NavMeshAgent o) => o.CompleteOffMeshLink()))
        .Method("Warp", LuaFn.Of("Warp", static (NavMeshAgent o, Vector3 position) => o.Warp(position)))
        .Equality()
        .Text()
        .Var("speed", static o => o.Speed, static (o, v) => o.Speed = v)
        .Var("angularSpeed", static o => o.AngularSpeed, static (o, v) => o.AngularSpeed = v)
        .Var("stoppingDistance", static o => o.StoppingDistance, static (o, v) => o.StoppingDistance = v)
        .Var("baseOffset", static o => o.BaseOffset, static (o, v) => o.BaseOffset = v)
        .Var("agentTypeID", static o => o.AgentTypeID, static (o, v) => o.AgentTypeID = v)
        .Var("areaMask", static o => o.AreaMask, static (o, v) => o.AreaMask = v)
        .Var("autoTraverseOffMeshLink", static o => o.AutoTraverseOffMeshLink, static (o, v) => o.AutoTraverseOffMeshLink = v)
        .Var("isStopped", static o => o.IsStopped, static (o, v) => o.IsStopped = v)
        .Var("updatePosition", static o => o.UpdatePosition, static (o, v) => o.UpdatePosition = v)
        .Var("updateRotation", static o => o.UpdateRotation, static (o, v) => o.UpdateRotation = v)
        .Var("destination", static o => o.Destination, static (o, v) => o.Destination = v)
        .Var("pathPending", static o => o.PathPending)
        .Var("hasPath", static o => o.HasPath)
        .Var("remainingDistance", static o => o.RemainingDistance)
        .Var("steeringTarget", static o => o.SteeringTarget)
        .Var("nextPosition", static o => o.NextPosition)
        .Var("velocity", static o => o.Velocity)
        .Var("isOnNavMesh", static o => o.IsOnNavMesh)
        .Var("isOnOffMeshLink", static o => o.IsOnOffMeshLink)
        .Var("currentOffMeshLinkData", static o => o.CurrentOffMeshLinkData)
        .Var("path", static o => o.Path)
        .End();
}
