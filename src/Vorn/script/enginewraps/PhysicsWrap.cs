using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The current engine's physics as the static library "Physics"; rays and hits are the base script's Ray and RaycastHit values.</summary>
public static class PhysicsWrap
{
    private static PhysicsWorld World => PhysicsWorld.Current;

    public static void Register(LuaState state) => state.Library("Physics")
        // ray forms first: a ray or a hit placeholder is a table too, and only these tell one from a vector
        .Overloads("Raycast",
            LuaFn.Of("Raycast", static (Ray ray) => World.Raycast(ray)),
            LuaFn.Of("Raycast", static (Ray ray, float maxDistance) => World.Raycast(ray, maxDistance)),
            LuaFn.Of("Raycast", static (Ray ray, float maxDistance, int layerMask) => World.Raycast(ray, maxDistance, layerMask)),
            // the hit comes back after the flag; its placeholder (RaycastHit.out or nil) is not read
            LuaOut.Of("Raycast", 1, static (Ray ray) => LuaOut.Results(World.Raycast(ray, out RaycastHit hit), hit)),
            LuaOut.Of("Raycast", 0, static (Ray ray, object? placeholder, float maxDistance) =>
                LuaOut.Results(World.Raycast(ray, out RaycastHit hit, maxDistance), hit)),
            LuaOut.Of("Raycast", 0, static (Ray ray, object? placeholder, float maxDistance, int layerMask) =>
                LuaOut.Results(World.Raycast(ray, out RaycastHit hit, maxDistance, layerMask), hit)),
            LuaFn.Of("Raycast", static (Vector3 origin, Vector3 direction) => World.Raycast(origin, direction, out _)),
            LuaFn.Of("Raycast", static (Vector3 origin, Vector3 direction, float maxDistance) => World.Raycast(origin, direction, out _, maxDistance)),
            LuaFn.Of("Raycast", static (Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
                World.Raycast(origin, direction, out _, maxDistance, layerMask)))
        .Function("Simulate", LuaFn.Of("Simulate", static (float step) => World.Simulate(step)))
        .Function("SyncTransforms", LuaFn.Of("SyncTransforms", static () => World.SyncTransforms()))
        .Var("gravity", static () => World.Gravity, static v => World.Gravity = v)
        .Var("autoSimulation", static () => World.AutoSimulation, static v => World.AutoSimulation = v)
        .Constant("AllLayers", PhysicsWorld.AllLayers)
        .End();
}
