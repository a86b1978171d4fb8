/*
 * Exposes SphereCollider to Lua as a subclass of Collider, with equality, text and a readable and
 * writable centre and radius.
 */
using Vorn.Engine.Physics;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class SphereColliderWrap
{
    public static void Register(LuaState state) => state.Class<SphereCollider>(typeof(Collider))
        .Equality()
        .Text()
        .Var("center", static o => o.Center, static (o, v) => o.Center = v)
        .Var("radius", static o => o.Radius, static (o, v) => o.Radius = v)
        .End();
}
