namespace Vorn.Lua;

/// <summary>What one pushed C# function's upvalue points at, through a weak handle.</summary>
internal sealed class CallbackSlot(LuaState state, LuaCallback callback)
{
    public readonly LuaState State = state;
    public readonly LuaCallback Callback = callback;
}
