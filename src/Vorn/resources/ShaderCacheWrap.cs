/*
 * Exposes ShaderCache to Lua scripts as a library of plain forwarding functions.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

public static class ShaderCacheWrap
{
    /// <summary>
    /// Clear also empties the shader maps, so Initialize or LoadShaders must refill them before
    /// they resolve names again.
    /// </summary>
    public static void Register(LuaState state) => state.Library("ShaderCache")
        .Function("Initialize", LuaFn.Of("Initialize", static () => ShaderCache.Initialize()))
        .Function("LoadShaders", LuaFn.Of("LoadShaders", static (string bundleName) => ShaderCache.LoadShaders(bundleName)))
        .Function("LoadShader", LuaFn.Of("LoadShader", static (string shaderName) => ShaderCache.LoadShader(shaderName)))
        .Function("Clear", LuaFn.Of("Clear", static () => ShaderCache.Clear()))
        .End();
}
