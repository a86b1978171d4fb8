/*
 * Registers ShaderPropertiesUpdator with Lua, adding only equality and text on top of Behaviour.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Render;

public static class ShaderPropertiesUpdatorWrap
{
    public static void Register(LuaState state) => state.Class<ShaderPropertiesUpdator>(typeof(Behaviour))
        .Equality()
        .Text()
        .End();
}
