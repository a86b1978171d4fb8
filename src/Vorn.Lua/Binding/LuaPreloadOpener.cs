namespace Vorn.Lua.Binding;

/// <summary>
/// The loader of a lazily bound class: the first run binds the class into its module, every run returns
/// the class table. Runs when a script requires its key, or when an object of the class is first pushed.
/// </summary>
/// <remarks>Thread: main only (called from inside Lua or from the runtime's push).</remarks>
public sealed class LuaPreloadOpener : LuaCallback
{
    private readonly string _module;
    private readonly Type _type;
    private readonly Action<LuaState> _register;

    public LuaPreloadOpener(string module, Type type, Action<LuaState> register)
        : base(module + "." + type.Name)
    {
        ArgumentNullException.ThrowIfNull(register);
        _module = module;
        _type = type;
        _register = register;
    }

    public override int ResultCount => 1;

    public override int Invoke(LuaState state, IntPtr l)
    {
        state.BeginPreModule(_module);
        try
        {
            if (state.ClaimPreload(_type))
            {
                _register(state);
            }
        }
        catch
        {
            state.EndPreModule(IntPtr.Zero, 0);
            throw;
        }

        return state.EndPreModule(l, state.GetMetaReference(_type));
    }
}
