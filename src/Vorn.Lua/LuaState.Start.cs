using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    private const string ErrorHandlerChunk = """
        function __G__TRACKBACK_ERROR__(prefix, message, stackTrace)
          print(string.rep("-", 40))
          print(tostring(prefix) .. tostring(message) .. "\n" .. tostring(stackTrace) .. "\n")
        end
        """;

    private const string CrashHandlerChunk = """
        function __G__TRACKBACK_CRASH__(path, stackTrace)
          print(string.rep("-", 40))
          print("CRASH: " .. tostring(path) .. "\n" .. tostring(stackTrace) .. "\n")
        end
        """;

    /// <summary>
    /// Starts the state once its bindings and search paths are in place: the build-flag globals in the
    /// given order, then the default error and crash handlers, which scripts may replace.
    /// </summary>
    public void Start(IReadOnlyList<KeyValuePair<string, bool>> buildFlags)
    {
        ThrowIfUnusable();
        Log?.Invoke("LuaState start");
        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_pushglobaltable(l);
        for (int i = 0; i < buildFlags.Count; i++)
        {
            LuaStack.PushString(l, buildFlags[i].Key);
            lua_pushboolean(l, buildFlags[i].Value ? 1 : 0);
            lua_rawset(l, -3);
        }

        lua_settop(l, top);
        DoString(ErrorHandlerChunk, "LuaState");
        DoString(CrashHandlerChunk, "LuaState");
    }
}
