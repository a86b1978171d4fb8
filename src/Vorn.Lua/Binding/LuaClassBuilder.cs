namespace Vorn.Lua.Binding;

/// <summary>
/// One line per member for a class binding: <c>state.Class&lt;Foo, Bar&gt;().Method(...).Var(...).End()</c>.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public readonly struct LuaClassBuilder<T>
    where T : class
{
    private readonly LuaState _state;

    internal LuaClassBuilder(LuaState state) => _state = state;

    /// <summary>A method (its first argument the instance) or a static function.</summary>
    public LuaClassBuilder<T> Method(string name, LuaCallback function)
    {
        _state.RegFunction(name, function);
        return this;
    }

    /// <summary>Several signatures under one name, chosen by count and then type.</summary>
    public LuaClassBuilder<T> Overloads(string name, params LuaSignature[] signatures)
    {
        _state.RegFunction(name, new LuaOverloads(typeof(T).Name + "." + name, signatures));
        return this;
    }

    /// <summary>An instance variable; no setter makes it read-only.</summary>
    public LuaClassBuilder<T> Var<V>(string name, Func<T, V> getter, Action<T, V>? setter = null)
    {
        _state.RegVar(name, new LuaGetter<T, V>(name, getter), setter is null ? null : new LuaSetter<T, V>(name, setter));
        return this;
    }

    public LuaClassBuilder<T> StaticVar<V>(string name, Func<V> getter, Action<V>? setter = null)
    {
        _state.RegVar(name, new LuaStaticGetter<V>(name, getter), setter is null ? null : new LuaStaticSetter<V>(name, setter));
        return this;
    }

    public LuaClassBuilder<T> Constant(string name, double value)
    {
        _state.RegConstant(name, value);
        return this;
    }

    /// <summary>"New" with one signature, or several chosen by count and type ("invalid arguments to ctor method: T.New").</summary>
    public LuaClassBuilder<T> New(params LuaSignature[] signatures)
    {
        if (signatures.Length == 1)
        {
            _state.RegFunction("New", signatures[0]);
        }
        else
        {
            _state.RegFunction("New", new LuaOverloads(typeof(T).Name + ".New", signatures));
        }

        return this;
    }

    /// <summary>A variable with a setter only, for callbacks that scripts assign but never read.</summary>
    public LuaClassBuilder<T> WriteOnly<V>(string name, Action<T, V> setter)
    {
        _state.RegVar(name, new LuaWriteOnly(name), new LuaSetter<T, V>(name, setter));
        return this;
    }

    /// <summary>The constructor of a delegate type declared inside the class, under the type's name.</summary>
    public LuaClassBuilder<T> Delegate<D>()
        where D : System.Delegate
    {
        _state.RegDelegate<D>(typeof(D).Name);
        return this;
    }

    /// <summary>"__eq": the same object, or two destroyed objects.</summary>
    public LuaClassBuilder<T> Equality()
    {
        _state.RegFunction("__eq", LuaCallbacks.ObjectEquality);
        return this;
    }

    /// <summary>"__tostring" with the runtime's text form of the object.</summary>
    public LuaClassBuilder<T> Text()
    {
        _state.RegFunction("__tostring", LuaCallbacks.ObjectText);
        return this;
    }

    /// <summary>"__tostring" with a text of the class's own choosing.</summary>
    public LuaClassBuilder<T> Text(Func<T, string> text)
    {
        _state.RegFunction("__tostring", new LuaFunc<T, string>("__tostring", text));
        return this;
    }

    public void End() => _state.EndClass();
}
