namespace Vorn.Lua.Delegates;

/// <summary>A delegate row of the delegate type <typeparamref name="T"/> on adapters of type <typeparamref name="TA"/>.</summary>
/// <remarks>
/// The state's cache makes repeated conversions of one function (and self table) to one type share a
/// single adapter, so the delegates compare equal. Every delegate handed out takes a hold on its adapter.
/// </remarks>
public sealed class LuaDelegateRow<T, TA> : LuaDelegateRow
    where T : Delegate
    where TA : LuaDelegate, ILuaAdapter<TA>
{
    private readonly Func<TA, T> _call;
    private readonly Func<TA, T> _callWithSelf;

    /// <param name="call">Binds the plain operation, e.g. <c>static a => a.Call</c>.</param>
    /// <param name="callWithSelf">Binds the self-first operation, e.g. <c>static a => a.CallWithSelf</c>.</param>
    public LuaDelegateRow(string scriptName, Func<TA, T> call, Func<TA, T> callWithSelf)
        : base(typeof(T), scriptName)
    {
        _call = call;
        _callWithSelf = callWithSelf;
    }

    public T Default => LuaDefaultDelegate<T>.Value ??= _call(TA.Empty);

    public override Delegate DefaultAny => Default;

    public override Delegate CreateAny(LuaFunction? func, LuaTable? self, bool withSelf) => Create(func, self, withSelf);

    public T Create(LuaFunction? func, LuaTable? self, bool withSelf)
    {
        if (func is null || !func.IsAlive)
        {
            return Default;
        }

        LuaDelegateCache cache = func.State.DelegateCache;
        LuaDelegateKey key = new(typeof(T), func.Identity, withSelf && self is { IsAlive: true } ? self.Identity : IntPtr.Zero, withSelf);
        if (cache.TryGet(key, out LuaDelegate? found) && found is TA shared)
        {
            shared.Hold();
            return Bind(shared, withSelf);
        }

        TA adapter = TA.Create(func, withSelf ? self : null);
        T made = Bind(adapter, withSelf);
        adapter.Method = made;
        adapter.Hold();
        cache.Store(key, adapter);
        return made;
    }

    public override LuaCallback Constructor() => new LuaDelegateConstructor<T>(Name);

    internal override void Install() => LuaDelegateTraits<T>.Creator = Create;

    private T Bind(TA adapter, bool withSelf) => withSelf ? _callWithSelf(adapter) : _call(adapter);
}
