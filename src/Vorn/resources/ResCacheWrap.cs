using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

public static class ResCacheWrap
{
    public static void Register(LuaState state) => state.Library("ResCache")
        .Function("SetDownloadEnabled", LuaFn.Of("SetDownloadEnabled", static (bool enabled) => ResCache.SetDownloadEnabled(enabled)))
        .Function("SetDownloadSwitchTest", LuaFn.Of("SetDownloadSwitchTest", static (bool test) => ResCache.SetDownloadSwitchTest(test)))
        .Function("IsDownloadEnabled", LuaFn.Of("IsDownloadEnabled", static () => ResCache.IsDownloadEnabled()))
        .End();
}
