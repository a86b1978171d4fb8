/*
 * Registers the script library ArrayGZip, whose LoadFloat hands a resource path to the table
 * decoder.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class ArrayGZipWrap
{
    public static void Register(LuaState state) => state.Library("ArrayGZip")
        .Function("LoadFloat", LuaFn.Of("LoadFloat", static (string path) => ArrayGZip.LoadFloat(path)))
        .End();
}
