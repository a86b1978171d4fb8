/*
 * Forwards each chained call straight to the state's registration methods; the struct itself holds
 * only the state and a library name, so returning a copy of it loses nothing. End returns nothing
 * to chain on and must come last, as it tells the state that the static library is complete.
 */
namespace Vorn.Lua.Binding;

/// <summary>
/// One line per member for a static library: <c>state.Library("VORNDef").Function(...).Constant(...).End()</c>.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public readonly struct LuaLibraryBuilder
{
    private readonly LuaState _state;
    /// <summary>
    /// Only Overloads uses it, as an error prefix: "VORNDef" and member "F" give "VORNDef.F".
    /// </summary>
    private readonly string _name;

    internal LuaLibraryBuilder(LuaState state, string name)
    {
        _state = state;
        _name = name;
    }

    public LuaLibraryBuilder Function(string name, LuaCallback function)
    {
        _state.RegFunction(name, function);
        return this;
    }

    /// <summary>Several signatures under one name ("invalid arguments to method: Lib.name" when none fits).</summary>
    public LuaLibraryBuilder Overloads(string name, params LuaSignature[] signatures)
    {
        _state.RegFunction(name, new LuaOverloads(_name + "." + name, signatures));
        return this;
    }

    public LuaLibraryBuilder Var<V>(string name, Func<V> getter, Action<V>? setter = null)
    {
        // Without a setter the state receives null, not a setter that wraps null.
        _state.RegVar(name, new LuaStaticGetter<V>(name, getter), setter is null ? null : new LuaStaticSetter<V>(name, setter));
        return this;
    }

    public LuaLibraryBuilder Constant(string name, double value)
    {
        _state.RegConstant(name, value);
        return this;
    }

    public LuaLibraryBuilder Delegate<D>()
        where D : System.Delegate
    {
        // The simple type name drops the namespace, so Action<int> registers as "Action`1".
        _state.RegDelegate<D>(typeof(D).Name);
        return this;
    }

    public void End() => _state.EndStaticLibs();
}
