using Vorn.Lua;

namespace Vorn.Script;

/// <summary>The system's 32-bit integer: its bounds, for scripts whose numbers are wider.</summary>
public static class System_Int32Wrap
{
    public static void Register(LuaState state)
    {
        state.BeginClass(typeof(int));
        state.RegConstant("MaxValue", int.MaxValue);
        state.RegConstant("MinValue", int.MinValue);
        state.EndClass();
    }
}
