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

    private int _layerMaskRef;

    /// <summary>The value types whose tables get an out-parameter placeholder, in order.</summary>
    private static readonly string[] s_valueTypes =
        ["Vector3", "Vector2", "Vector4", "Quaternion", "Color", "Ray", "Bounds", "RaycastHit", "Touch", "LayerMask"];

    /// <summary>The packing functions, in the order of <see cref="LuaPacking"/>.</summary>
    private static readonly string[] s_packingFunctions =
        ["Bounds.New", "Bounds.Get", "Ray.New", "Ray.Get", "RaycastHit.New", "Touch.New"];

    /// <summary>
    /// Starts the state once its bindings and search paths are in place: the build-flag globals in the
    /// given order, the default error and crash handlers (scripts may replace them), the base script with
    /// the frame beats, routines and value types (so it can read the flags), the value types'
    /// out-parameter placeholders, and the references to the base script's packing functions. A failing
    /// step is reported and the next one runs.
    /// </summary>
    public void Start(IReadOnlyList<KeyValuePair<string, bool>> buildFlags)
    {
        ArgumentNullException.ThrowIfNull(buildFlags);
        ThrowIfUnusable();
        if (IsStarted)
        {
            throw new InvalidOperationException("the Lua state has been started already");
        }

        IsStarted = true;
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
        OpenBaseScript();
        OpenValueTypes();
        _layerMaskRef = GlobalRef(l, "LayerMask", TTable);
        for (int i = 0; i < _packingRefs.Length; i++)
        {
            _packingRefs[i] = GlobalRef(l, s_packingFunctions[i], TFunction);
        }
    }

    /// <summary>Whether the value at <paramref name="pos"/> is a value of the base script's LayerMask type.</summary>
    internal bool IsLayerMask(IntPtr l, int pos)
    {
        if (_layerMaskRef <= 0 || lua_type(l, pos) != TTable || lua_getmetatable(l, pos) == 0)
        {
            return false;
        }

        lua_rawgeti(l, RegistryIndex, _layerMaskRef);
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return same;
    }

    /// <summary>Whether the base script's packing function of that kind was found at the start.</summary>
    public bool HasPacking(LuaPacking packing) => _packingRefs[(int)packing] > 0;

    /// <summary>
    /// Calls a packing function on the <paramref name="nargs"/> values on top of the stack in protected mode
    /// and leaves exactly <paramref name="nresults"/> values in their place: its results, or nils after a
    /// reported failure or when the function is missing. Safe inside a bound function.
    /// </summary>
    public void CallPacking(IntPtr l, LuaPacking packing, int nargs, int nresults)
    {
        int argBase = lua_gettop(l) - nargs + 1;
        int reference = _packingRefs[(int)packing];
        if (reference <= 0)
        {
            lua_settop(l, argBase - 1);
            Report(s_packingFunctions[(int)packing] + " is missing: the base script did not run", CaptureTraceback(l));
            PushNils(l, nresults);
            return;
        }

        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_insert(l, argBase);
        lua_rawgeti(l, RegistryIndex, reference);
        lua_insert(l, argBase + 1);
        if (lua_pcall(l, nargs, nresults, argBase) != Ok)
        {
            ReportErrorValue(l, -1, compile: false);
            lua_settop(l, argBase - 1);
            PushNils(l, nresults);
            return;
        }

        lua_remove(l, argBase);
    }

    private static void PushNils(IntPtr l, int count)
    {
        for (int i = 0; i < count; i++)
        {
            lua_pushnil(l);
        }
    }

    /// <summary>
    /// Gives every value type an "out" placeholder, which scripts may pass where a member takes an out
    /// parameter of that type; its value is never read, the member's out values come back as results.
    /// </summary>
    private void OpenValueTypes()
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        foreach (string name in s_valueTypes)
        {
            if (!PushGlobalPath(l, name) || lua_type(l, -1) != TTable)
            {
                lua_settop(l, top);
                Report("value type " + name + " is missing: the base script did not define it", string.Empty);
                continue;
            }

            LuaStack.PushString(l, "out");
            lua_createtable(l, 0, 1);
            LuaStack.PushString(l, "__name");
            LuaStack.PushString(l, name + ".out");
            lua_rawset(l, -3);
            lua_rawset(l, -3);
            lua_settop(l, top);
        }
    }
}
