namespace Vorn.Lua.Binding;

/// <summary>Reads a variable of an instance. A nil or destroyed instance raises "attempt to index {name} on a nil value".</summary>
public sealed class LuaGetter<T, V>(string name, Func<T, V> getter) : LuaCallback(name)
    where T : class
{
    public override int ResultCount => 1;

    public override int Invoke(LuaState state, IntPtr l)
    {
        T instance = LuaVariables.Instance<T>(state, l, Name);
        V value;
        try
        {
            value = getter(instance);
        }
        catch (Exception) when (!state.IsAlive(instance))
        {
            throw LuaVariables.NilIndex(Name);
        }

        LuaStack.Push(state, l, value);
        return 1;
    }
}

/// <summary>Writes a variable of an instance; the value is argument 2.</summary>
public sealed class LuaSetter<T, V>(string name, Action<T, V> setter) : LuaCallback(name)
    where T : class
{
    public override int ResultCount => 0;

    public override int Invoke(LuaState state, IntPtr l)
    {
        T instance = LuaVariables.Instance<T>(state, l, Name);
        V value = LuaStack.Check<V>(state, l, 2);
        try
        {
            setter(instance, value);
        }
        catch (Exception) when (!state.IsAlive(instance))
        {
            throw LuaVariables.NilIndex(Name);
        }

        return 0;
    }
}

/// <summary>Reads a static variable; the class table passed as argument 1 is ignored.</summary>
public sealed class LuaStaticGetter<V>(string name, Func<V> getter) : LuaCallback(name)
{
    public override int ResultCount => 1;

    public override int Invoke(LuaState state, IntPtr l)
    {
        LuaStack.Push(state, l, getter());
        return 1;
    }
}

/// <summary>Writes a static variable; the value is argument 2.</summary>
public sealed class LuaStaticSetter<V>(string name, Action<V> setter) : LuaCallback(name)
{
    public override int ResultCount => 0;

    public override int Invoke(LuaState state, IntPtr l)
    {
        setter(LuaStack.Check<V>(state, l, 2));
        return 0;
    }
}

internal static class LuaVariables
{
    public static T Instance<T>(LuaState state, IntPtr l, string name)
        where T : class
    {
        state.TryGetObject(l, 1, out object? o);
        return o as T ?? throw NilIndex(name);
    }

    public static LuaScriptException NilIndex(string name) => new("attempt to index " + name + " on a nil value");
}
