namespace Vorn.Lua.Binding;

/// <summary>Several results of one bound call (a return value and out values), pushed without boxing.</summary>
public interface ILuaResults
{
    /// <summary>Pushes every result in order and returns their number.</summary>
    int Push(LuaState state, IntPtr l);
}
