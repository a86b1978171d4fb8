/*
 * Binds the capsule collider's center, radius, height and direction as writable variables over the
 * Collider binding. Values pass straight through, without a range check in this wrapper.
 */
using Vorn.Engine.Physics;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class CapsuleColliderWrap
{
    public static void Register(LuaState state) => state.Class<CapsuleCollider>(typeof(Collider))
        .Equality()
        .Text()
        .Var("center", static o => o.Center, static (o, v) => o.Center = v)
        .Var("radius", static o => o.Radius, static (o, v) => o.Radius = v)
        .Var("height", static o => o.Height, static (o, v) => o.Height = v)
        .Var("direction", static o => o.Direction, static (o, v) => o.Direction = v)
        .End();
}
