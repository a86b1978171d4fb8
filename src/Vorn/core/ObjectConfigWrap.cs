/*
 * Exposes ObjectConfig to Lua as a class under Behaviour, with its five fields readable and
 * writable; a null text is stored as an empty string, so scripts never put null into paramStr.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Core;

public static class ObjectConfigWrap
{
    public static void Register(LuaState state) => state.Class<ObjectConfig>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("configId", static o => o.configId, static (o, v) => o.configId = v)
        .Var("paramInt", static o => o.paramInt, static (o, v) => o.paramInt = v)
        .Var("paramFloat", static o => o.paramFloat, static (o, v) => o.paramFloat = v)
        .Var("paramStr", static o => o.paramStr, static (o, v) => o.paramStr = v ?? string.Empty)
        .Var("paramBool", static o => o.paramBool, static (o, v) => o.paramBool = v)
        .End();
}
