/*
 * Binds what colliders share, so the box and capsule bindings add only their own shape. friction
 * and bounciness are set on the collider itself, and attachedRigidbody has no setter because it is
 * only reported.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class ColliderWrap
{
    public static void Register(LuaState state) => state.Class<Collider>(typeof(Behaviour))
        .Method("ClosestPoint", LuaFn.Of("ClosestPoint", static (Collider o, Vector3 position) => o.ClosestPoint(position)))
        .Equality()
        .Text()
        .Var("isTrigger", static o => o.IsTrigger, static (o, v) => o.IsTrigger = v)
        .Var("attachedRigidbody", static o => o.AttachedRigidBody)
        .Var("friction", static o => o.Friction, static (o, v) => o.Friction = v)
        .Var("bounciness", static o => o.Bounciness, static (o, v) => o.Bounciness = v)
        .End();
}
