/*
 * Creates the typed callback objects so that a binding need not spell out their type arguments.
 * The number of delegate parameters and the presence of a result pick the Of overload; its
 * products are signatures, which can also be combined into overload sets, while the variable
 * helpers return plain callbacks. Nothing is registered here: the caller hands the object to the
 * state or a class builder.
 */
namespace Vorn.Lua.Binding;

/// <summary>Typed bound functions with the types read off the lambda: <c>LuaFn.Of("Add", static (double a, double b) => a + b)</c>.</summary>
public static class LuaFn
{
    public static LuaFunc<R> Of<R>(string name, Func<R> function) => new(name, function);

    public static LuaAction Of(string name, Action function) => new(name, function);

    public static LuaFunc<A1, R> Of<A1, R>(string name, Func<A1, R> function) => new(name, function);

    public static LuaAction<A1> Of<A1>(string name, Action<A1> function) => new(name, function);

    /// <summary>
    /// Inference needs explicit parameter types on a lambda. With (double a, double b) =&gt; a + b,
    /// A1, A2 and R all become double.
    /// </summary>
    public static LuaFunc<A1, A2, R> Of<A1, A2, R>(string name, Func<A1, A2, R> function) => new(name, function);

    public static LuaAction<A1, A2> Of<A1, A2>(string name, Action<A1, A2> function) => new(name, function);

    public static LuaFunc<A1, A2, A3, R> Of<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> function) => new(name, function);

    public static LuaAction<A1, A2, A3> Of<A1, A2, A3>(string name, Action<A1, A2, A3> function) => new(name, function);

    public static LuaFunc<A1, A2, A3, A4, R> Of<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> function) => new(name, function);

    public static LuaAction<A1, A2, A3, A4> Of<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> function) => new(name, function);

    public static LuaFunc<A1, A2, A3, A4, A5, R> Of<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> function) => new(name, function);

    public static LuaAction<A1, A2, A3, A4, A5> Of<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> function) => new(name, function);

    public static LuaFunc<A1, A2, A3, A4, A5, A6, R> Of<A1, A2, A3, A4, A5, A6, R>(string name, Func<A1, A2, A3, A4, A5, A6, R> function) => new(name, function);

    public static LuaAction<A1, A2, A3, A4, A5, A6> Of<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> function) => new(name, function);

    /// <summary>
    /// From seven parameters on there is only the void form, so a lambda whose body is a single
    /// method call binds here and its result is dropped.
    /// </summary>
    public static LuaAction<A1, A2, A3, A4, A5, A6, A7> Of<A1, A2, A3, A4, A5, A6, A7>(string name, Action<A1, A2, A3, A4, A5, A6, A7> function) => new(name, function);

    public static LuaAction<A1, A2, A3, A4, A5, A6, A7, A8> Of<A1, A2, A3, A4, A5, A6, A7, A8>(string name, Action<A1, A2, A3, A4, A5, A6, A7, A8> function) => new(name, function);

    /// <summary>
    /// The instance is read from argument 1, so T must be a reference type.
    /// </summary>
    public static LuaGetter<T, V> Get<T, V>(string name, Func<T, V> getter) where T : class => new(name, getter);

    public static LuaSetter<T, V> Set<T, V>(string name, Action<T, V> setter) where T : class => new(name, setter);

    public static LuaStaticGetter<V> StaticGet<V>(string name, Func<V> getter) => new(name, getter);

    /// <summary>
    /// The value is read from argument 2, as for an instance variable, because argument 1 is the
    /// class table.
    /// </summary>
    public static LuaStaticSetter<V> StaticSet<V>(string name, Action<V> setter) => new(name, setter);
}
