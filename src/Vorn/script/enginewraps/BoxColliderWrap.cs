/*
 * Binds the box collider's center and size as writable variables, on top of what the Collider
 * binding offers scripts.
 */
using Vorn.Engine.Physics;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class BoxColliderWrap
{
    public static void Register(LuaState state) => state.Class<BoxCollider>(typeof(Collider))
        .Equality()
        .Text()
        .Var("center", static o => o.Center, static (o, v) => o.Center = v)
        .Var("size", static o => o.Size, static (o, v) => o.Size = v)
        .End();
}
