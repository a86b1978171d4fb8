/*
 * Registers TrackedReference with Lua as a class with a text form.
 */
using Vorn.Engine.Animation;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class TrackedReferenceWrap
{
    public static void Register(LuaState state) => state.Class<TrackedReference>()
        .Text()
        .End();
}
