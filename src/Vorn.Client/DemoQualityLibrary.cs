using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Client;

/// <summary>
/// The demo's script library "DemoQuality": CycleTier() steps the quality tier and returns its name,
/// SetTier(name) chooses one by name (false, with a logged error, for a name that is no tier), GetTier()
/// names the tier now. Each returns nil while the demo scene has no tiers.
/// </summary>
/// <remarks>Thread: main only; bound on every new script state.</remarks>
internal sealed class DemoQualityLibrary
{
    public QualityTierKey? Tiers { get; set; }

    // the framework's binders have closed the global table by now: this one opens it again
    public void Register(LuaState state)
    {
        state.BeginModule(null);
        state.Library("DemoQuality")
            .Function("CycleTier", LuaFn.Of("CycleTier", () => Tiers?.CycleTier()?.ToString()))
            .Function("SetTier", LuaFn.Of("SetTier", (string? name) => Tiers?.SetTier(name)))
            .Function("GetTier", LuaFn.Of("GetTier", () => Tiers?.Tier?.ToString()))
            .End();
        state.EndModule();
    }
}
