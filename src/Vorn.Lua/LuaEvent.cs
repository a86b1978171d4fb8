using Vorn.Lua.Delegates;

namespace Vorn.Lua;

/// <summary>
/// An event of a bound class as scripts see it: reading it gives this object, and scripts attach and
/// detach a handler (a script function or a delegate made by a constructor) by writing the event back
/// with it added or taken away: <c>X.ev = X.ev + fn</c> and <c>X.ev = X.ev - fn</c>. The same function
/// detaches what it attached. Writing anything else is refused with a script error.
/// </summary>
/// <remarks>Thread: main only, as the scripts.</remarks>
public sealed class LuaEvent
{
    public LuaEvent(string name)
        : this(name, 0, null)
    {
    }

    private LuaEvent(string name, int change, object? handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Change = change;
        Handler = handler;
    }

    public string Name { get; }

    /// <summary>1 to attach the handler, -1 to detach it, 0 for the event as read.</summary>
    internal int Change { get; }

    internal object? Handler { get; }

    /// <summary>Attaches or detaches the handler written with the event, as a <typeparamref name="D"/>.</summary>
    /// <exception cref="LuaScriptException">The event was written without + or -, or with a handler of another kind.</exception>
    public void Apply<D>(Action<D> add, Action<D> remove)
        where D : Delegate
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        if (Change == 0)
        {
            throw new LuaScriptException("the event '" + Name + "' can only be changed with + or - of a handler");
        }

        D handler = Handler switch
        {
            D d => d,
            LuaFunction f when LuaDelegateTraits<D>.Creator is { } create => create(f, null, false),
            _ => throw new LuaScriptException("the event '" + Name + "' takes a function or a " + typeof(D).Name),
        };
        if (Change > 0)
        {
            add(handler);
        }
        else
        {
            remove(handler);
        }
    }

    internal LuaEvent With(int change, object? handler) => new(Name, change, handler);

    public override string ToString() => "event " + Name;
}
