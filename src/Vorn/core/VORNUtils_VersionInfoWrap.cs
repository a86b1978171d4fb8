/*
 * Lets Lua scripts create an empty VORNUtils.VersionInfo and read or write its fields.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class VORNUtils_VersionInfoWrap
{
    /// <summary>
    /// The setters change the object itself, so an edit is seen by everyone who holds the same
    /// record.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VORNUtils.VersionInfo>()
        .New(LuaFn.Of("New", static () => new VORNUtils.VersionInfo()))
        .Text()
        .Var("path", static o => o.path, static (o, v) => o.path = v)
        .Var("md5", static o => o.md5, static (o, v) => o.md5 = v)
        .Var("type", static o => o.type, static (o, v) => o.type = v)
        .Var("res", static o => o.res, static (o, v) => o.res = v)
        .Var("size", static o => o.size, static (o, v) => o.size = v)
        .End();
}
