using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Module names that no package here provides; requiring one raises a clear error.</summary>
    public static readonly IReadOnlyList<string> UnavailableModules = ["lsqlite3", "pb", "sproto.core", "protobuf.c"];

    private void OpenModules()
    {
        IntPtr l = _l;
        OpenNative(l, "lpeg", "lpeg.so", "luaopen_lpeg", loaded: true, preload: false);
        OpenNative(l, "cjson", "cjson.so", "luaopen_cjson", loaded: true, preload: false);
        OpenNative(l, "cjson.safe", "cjson.so", "luaopen_cjson_safe", loaded: true, preload: false);
        OpenNative(l, "socket.core", "socket/core.so", "luaopen_socket_core", loaded: true, preload: true);
        OpenNative(l, "mime.core", "mime/core.so", "luaopen_mime_core", loaded: false, preload: true);
        foreach (string name in UnavailableModules)
        {
            PreloadUnavailable(l, name);
        }
    }

    private void OpenNative(IntPtr l, string name, string file, string symbol, bool loaded, bool preload)
    {
        IntPtr opener = LuaCore.ModuleExport(file, symbol);
        if (opener == IntPtr.Zero)
        {
            Log?.Invoke("native module " + name + " not found in " + string.Join(", ", LuaCore.ModuleFolders));
            PreloadUnavailable(l, name);
            return;
        }

        if (preload)
        {
            lua_pushcclosure(l, opener, 0);
            SetPreload(l, name);
        }

        if (!loaded)
        {
            return;
        }

        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_pushcclosure(l, opener, 0);
        LuaStack.PushString(l, name);
        if (lua_pcall(l, 1, 1, top + 1) != Ok)
        {
            ReportErrorValue(l, -1, compile: false);
        }
        else
        {
            SetLoaded(l, name);
        }

        lua_settop(l, top);
    }

    private void PreloadUnavailable(IntPtr l, string name)
    {
        LuaStack.PushString(l, name);
        if (CallHelper(l, _unavailableRef, 1))
        {
            SetPreload(l, name);
        }
    }
}
