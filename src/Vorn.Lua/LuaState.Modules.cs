/*
 * Opens the native modules of a state and keeps the folder for its SQLite databases. OpenModules
 * works through a fixed list; OpenOwn and OpenNative each look up an opener's address in their own
 * place and hand it to Open, which runs it at once, registers it for a later require, or does
 * both. A missing opener is logged and replaced by a preload entry from a helper, so the start
 * goes on. The message handler and that helper must be in the registry beforehand.
 */
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Our own modules, in the order the start opens them among the others; see <see cref="OpenModules"/>.</summary>
    public static readonly IReadOnlyList<string> OwnModules = ["pb", "sproto.core", "protobuf.c", "lsqlite3"];

    /// <summary>Registry key of the folder that lsqlite3 resolves database paths in.</summary>
    private const string DatabaseFolderKey = "vorn.lsqlite3.folder";

    private string? _databaseFolder;

    /// <summary>
    /// The folder scripts' SQLite databases live in: lsqlite3 opens ":memory:" or paths inside it, and
    /// refuses everything else. Null (the default) allows memory databases only.
    /// </summary>
    public string? DatabaseFolder
    {
        get => _databaseFolder;
        set
        {
            ThrowIfUnusable();
            // A relative path is resolved against the current directory now, so a later change of
            // directory does not move the folder.
            _databaseFolder = value is null ? null : Path.GetFullPath(value);
            IntPtr l = _l;
            LuaStack.PushString(l, DatabaseFolderKey);
            LuaStack.PushString(l, _databaseFolder);
            lua_rawset(l, RegistryIndex);
        }
    }

    private void OpenModules()
    {
        IntPtr l = _l;
        OpenOwn(l, "pb", "luaopen_pb");
        OpenOwn(l, "sproto.core", "luaopen_sproto_core");
        OpenOwn(l, "protobuf.c", "luaopen_protobuf_c");
        OpenNative(l, "lpeg", "lpeg.so", "luaopen_lpeg", loaded: true, preload: false);
        OpenNative(l, "socket.core", "socket/core.so", "luaopen_socket_core", loaded: true, preload: true);
        OpenOwn(l, "lsqlite3", "luaopen_lsqlite3");
        OpenNative(l, "cjson", "cjson.so", "luaopen_cjson", loaded: true, preload: false);
        OpenNative(l, "cjson.safe", "cjson.so", "luaopen_cjson_safe", loaded: true, preload: false);
        // Registered for preload without being run, so its opener first runs when a script
        // requires it.
        OpenNative(l, "mime.core", "mime/core.so", "luaopen_mime_core", loaded: false, preload: true);
    }

    private void OpenOwn(IntPtr l, string name, string symbol)
    {
        IntPtr opener = LuaCore.OwnModuleExport(symbol);
        if (opener == IntPtr.Zero)
        {
            Log?.Invoke("native module " + name + " not found: " + LuaCore.OwnModulesLibrary + " is missing next to the assemblies");
            PreloadUnavailable(l, name);
            return;
        }

        Open(l, name, opener, loaded: true, preload: false);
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

        Open(l, name, opener, loaded, preload);
    }

    private void Open(IntPtr l, string name, IntPtr opener, bool loaded, bool preload)
    {
        if (preload)
        {
            // The opener is pushed as a C function without upvalues, and SetPreload files it under
            // the module name.
            lua_pushcclosure(l, opener, 0);
            SetPreload(l, name);
        }

        if (!loaded)
        {
            return;
        }

        int top = lua_gettop(l);
        // The handler goes in first so that it sits at top + 1, the index lua_pcall is given. With
        // top at 0 the handler is at 1, the opener at 2 and its argument at 3; the result then
        // replaces the opener at 2.
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_pushcclosure(l, opener, 0);
        // Openers get the module name as their argument, as require would pass it.
        LuaStack.PushString(l, name);
        if (lua_pcall(l, 1, 1, top + 1) != Ok)
        {
            // A failing opener is reported and leaves the module out of the loaded ones;
            // OpenModules carries on with the next.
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
        // The helper turns the name into the value stored for preload; if the call fails, nothing
        // is registered.
        if (CallHelper(l, _unavailableRef, 1))
        {
            SetPreload(l, name);
        }
    }
}
