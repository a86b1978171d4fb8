namespace Vorn.Lua.Delegates;

/// <summary>How a delegate row makes adapters of one shape without reflection.</summary>
public interface ILuaAdapter<TSelf>
    where TSelf : LuaDelegate
{
    /// <summary>The shared adapter with no function, behind the default delegates.</summary>
    static abstract TSelf Empty { get; }

    static abstract TSelf Create(LuaFunction func, LuaTable? self);
}
