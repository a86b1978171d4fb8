using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Physics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The current engine's physics as the static library "Physics"; rays are script tables of origin and direction.</summary>
public static class PhysicsWrap
{
    private static PhysicsWorld World => PhysicsWorld.Current;

    public static void Register(LuaState state) => state.Library("Physics")
        .Overloads("Raycast",
            LuaFn.Of("Raycast", static (Vector3 origin, Vector3 direction) => World.Raycast(origin, direction, out _)),
            LuaFn.Of("Raycast", static (Vector3 origin, Vector3 direction, float maxDistance) => World.Raycast(origin, direction, out _, maxDistance)),
            LuaFn.Of("Raycast", static (Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
                World.Raycast(origin, direction, out _, maxDistance, layerMask)),
            LuaFn.Of("Raycast", static (LuaTable? ray) => World.Raycast(PhysicsUtilsWrap.ToRay(ray))),
            LuaFn.Of("Raycast", static (LuaTable? ray, float maxDistance) => World.Raycast(PhysicsUtilsWrap.ToRay(ray), maxDistance)),
            LuaFn.Of("Raycast", static (LuaTable? ray, float maxDistance, int layerMask) =>
                World.Raycast(PhysicsUtilsWrap.ToRay(ray), maxDistance, layerMask)))
        .Function("Simulate", LuaFn.Of("Simulate", static (float step) => World.Simulate(step)))
        .Function("SyncTransforms", LuaFn.Of("SyncTransforms", static () => World.SyncTransforms()))
        .Var("gravity", static () => World.Gravity, static v => World.Gravity = v)
        .Var("autoSimulation", static () => World.AutoSimulation, static v => World.AutoSimulation = v)
        .Constant("AllLayers", PhysicsWorld.AllLayers)
        .End();
}
