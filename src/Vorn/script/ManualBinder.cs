using Vorn.Lua;

namespace Vorn.Script;

/// <summary>Adds the empty global table "vorn" in which the scripts define the functions the framework calls.</summary>
/// <remarks>Thread: main only.</remarks>
public static class ManualBinder
{
    public static void Register(LuaState state)
    {
        state.BeginModule(null);
        state.BeginModule("vorn");
        state.EndModule();
        state.EndModule();
    }
}
