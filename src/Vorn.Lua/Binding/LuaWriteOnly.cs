namespace Vorn.Lua.Binding;

/// <summary>The read side of a write-only variable: reads as nil.</summary>
internal sealed class LuaWriteOnly(string name) : LuaCallback(name)
{
    public override int ResultCount => 1;

    public override int Invoke(LuaState state, IntPtr l)
    {
        Native.LuaApi.lua_pushnil(l);
        return 1;
    }
}
