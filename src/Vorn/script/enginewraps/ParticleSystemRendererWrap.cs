using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's particle renderer: the renderer's members and the trail material.</summary>
public static class ParticleSystemRendererWrap
{
    public static void Register(LuaState state) => state.Class<ParticleSystemRenderer>(typeof(Renderer))
        .Equality()
        .Text()
        .Var("trailMaterial", static o => o.TrailMaterial, static (o, v) => o.TrailMaterial = v)
        .End();
}
