/*
 * Registers the AnisotropicFiltering enum type with the given Lua state, listing no members
 * itself.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class AnisotropicFilteringWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(AnisotropicFiltering));
        state.EndEnum();
    }
}
