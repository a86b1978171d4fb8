using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// Raw Lua 5.4 C API, C names kept. Every call from C# into Lua goes through here.
/// </summary>
/// <remarks>
/// <para>
/// A Lua error raised while a C# frame is on the native stack would long-jump over it, which .NET cannot
/// survive. Inside a C# callback (any <c>[UnmanagedCallersOnly]</c> entry) only these calls are allowed:
/// </para>
/// <list type="bullet">
/// <item>stack: lua_gettop, lua_settop (no to-be-closed slots are ever made), lua_pushvalue, lua_rotate,
/// lua_copy, lua_absindex, lua_checkstack;</item>
/// <item>reads: lua_type, lua_typename, lua_isinteger, lua_isnumber, lua_tonumberx, lua_tointegerx,
/// lua_toboolean, lua_tolstring (strings only, or on a copy: it converts numbers in place), lua_rawlen,
/// lua_touserdata, lua_topointer, lua_tothread, lua_rawequal, lua_getmetatable;</item>
/// <item>pushes: lua_pushnil, lua_pushnumber, lua_pushinteger, lua_pushboolean, lua_pushlstring,
/// lua_pushlightuserdata, lua_pushcclosure, lua_createtable, lua_newuserdatauv;</item>
/// <item>raw table access: lua_rawget, lua_rawgeti, lua_rawgetp, lua_rawset, lua_rawseti, lua_rawsetp,
/// lua_setmetatable;</item>
/// <item>protected entries, which catch every error themselves: lua_pcallk, luaL_loadbufferx, lua_resume;</item>
/// <item>references: luaL_ref, luaL_unref.</item>
/// </list>
/// <para>
/// Never from C#: lua_error, luaL_error, luaL_argerror, any luaL_check*, luaL_checkstack, lua_yield(k),
/// lua_callk, and the calls that may run metamethods (lua_gettable, lua_settable, lua_getfield,
/// lua_setfield, lua_geti, lua_seti, lua_getglobal, lua_setglobal, lua_concat, lua_arith, lua_compare,
/// lua_len, luaL_tolstring, lua_next on a table being changed). Anything of that kind runs in a small Lua
/// function called through lua_pcallk. Allocation failures count as fatal.
/// </para>
/// <para>
/// <c>SuppressGCTransition</c> is used only on calls that neither allocate (an allocation may run a
/// collection step and with it a C# finaliser of a userdata) nor block.
/// </para>
/// </remarks>
internal static unsafe partial class LuaApi
{
    public const int RegistryIndex = -1001000;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    public const int Ok = 0;
    public const int Yield = 1;

    private const string Lib = LuaCore.LibraryName;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr l);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr l, int idx, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(IntPtr l, int from, int to);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr l, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(IntPtr l, int idx);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_typename(IntPtr l, int tp);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr l, int idx);

    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nuint lua_rawlen(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr l, void* p);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [LibraryImport(Lib)]
    public static partial int lua_pushthread(IntPtr l);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr l, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr l, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr l, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgetp(IntPtr l, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(IntPtr l, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(IntPtr l, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawsetp(IntPtr l, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(IntPtr l, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(IntPtr l, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(IntPtr l, int t, int r);

    [LibraryImport(Lib)]
    public static partial int lua_gc(IntPtr l, int what, int a, int b, int c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) =>
        lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr l, int idx)
    {
        lua_rotate(l, idx, -1);
        lua_settop(l, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushglobaltable(IntPtr l) => lua_rawgeti(l, RegistryIndex, RidxGlobals);
}
