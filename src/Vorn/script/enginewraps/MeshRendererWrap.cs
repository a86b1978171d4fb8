/*
 * Binds MeshRenderer to Lua as a Renderer, adding equality and text but no members of its own.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class MeshRendererWrap
{
    public static void Register(LuaState state) => state.Class<MeshRenderer>(typeof(Renderer))
        .Equality()
        .Text()
        .End();
}
