using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Delegates;

/// <summary>
/// The script constructor of one delegate type: (function) gives the plain form; (function, table) the
/// self form, also when the table is nil. Nil for the function gives the type's default delegate.
/// </summary>
public sealed class LuaDelegateConstructor<T>(string name) : LuaCallback(name)
    where T : Delegate
{
    public override int ResultCount => 1;

    public override int Invoke(LuaState state, IntPtr l)
    {
        int n = lua_gettop(l);
        int type = lua_type(l, 1);
        if (type != TFunction && (type != TNil || n == 0))
        {
            throw LuaStack.Mismatch(l, 1, "function");
        }

        Func<LuaFunction?, LuaTable?, bool, T> create = LuaDelegateTraits<T>.Creator
            ?? throw new LuaScriptException("Delegate " + LuaDelegates.TypeName(typeof(T)) + " not register");
        LuaFunction? func = type == TFunction ? new LuaFunction(state, l, 1) : null;
        T made;
        if (n == 1)
        {
            made = create(func, null, false);
        }
        else
        {
            int selfType = lua_type(l, 2);
            if (selfType != TTable && selfType != TNil)
            {
                throw LuaStack.Mismatch(l, 2, "table");
            }

            made = create(func, selfType == TTable ? new LuaTable(state, l, 2) : null, true);
        }

        state.PushObject(l, made);
        return 1;
    }
}
