/*
 * Exposes ParticleLayer, its RenderType enum and ParticleController to Lua scripts. Each Register
 * method takes a LuaState and describes one type on it, pairing a script-side name with a static
 * lambda that receives the object first. Registering touches no live object; the lambdas run only
 * when a script uses the member. Script names are string literals, so renaming a C# member leaves
 * them as they were.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Resources;

namespace Vorn.Render;

public static class ParticleLayerWrap
{
    /// <summary>
    /// Writes to depth, sortingOrder, target and type go through property setters: in queue mode a
    /// nil target also takes the layer off its panel. The type setter only stores its value, so
    /// renderers follow at the next UpdateUISort or UpdateSortingOrder. SetSortingOrder takes an
    /// absolute base and shifts by the difference: with mBaseOrder 10, passing 15 adds 5 to each
    /// live renderer.
    /// </summary>
    public static void Register(LuaState state) => state.Class<ParticleLayer>(typeof(Behaviour))
        .Method("AddToPanel", LuaFn.Of("AddToPanel", static (ParticleLayer o) => o.AddToPanel()))
        .Method("RemoveFromPanel", LuaFn.Of("RemoveFromPanel", static (ParticleLayer o) => o.RemoveFromPanel()))
        .Method("UpdateUISort", LuaFn.Of("UpdateUISort", static (ParticleLayer o, bool force) => o.UpdateUISort(force)))
        .Method("checkNeedUpdate", LuaFn.Of("checkNeedUpdate", static (ParticleLayer o) => o.checkNeedUpdate()))
        .Method("UpdateSortingOrder", LuaFn.Of("UpdateSortingOrder", static (ParticleLayer o) => o.UpdateSortingOrder()))
        .Method("SetSortingOrder", LuaFn.Of("SetSortingOrder", static (ParticleLayer o, int baseOrder) => o.SetSortingOrder(baseOrder)))
        .Method("CopyFromAsync", LuaFn.Of("CopyFromAsync", static (ParticleLayer o, AsyncEffect effect) => o.CopyFromAsync(effect)))
        .Equality()
        .Text()
        .Var("useRenderQueue", static o => o.useRenderQueue, static (o, v) => o.useRenderQueue = v)
        .Var("useSharedMatrl", static o => o.useSharedMatrl, static (o, v) => o.useSharedMatrl = v)
        .Var("checkVisible", static o => o.checkVisible, static (o, v) => o.checkVisible = v)
        .Var("root", static o => o.root, static (o, v) => o.root = v)
        .Var("depth", static o => o.depth, static (o, v) => o.depth = v)
        .Var("sortingOrder", static o => o.sortingOrder, static (o, v) => o.sortingOrder = v)
        .Var("target", static o => o.target, static (o, v) => o.target = v)
        .Var("type", static o => o.type, static (o, v) => o.type = v)
        .End();
}

public static class ParticleLayer_RenderTypeWrap
{
    public static void Register(LuaState state)
    {
        // BeginEnum opens the enum's entry and EndEnum closes it, so the two calls must stay
        // paired and in this order.
        state.BeginEnum(typeof(ParticleLayer.RenderType));
        state.EndEnum();
    }
}

public static class ParticleControllerWrap
{
    /// <summary>
    /// The particles and animations setters replace the whole value held by the controller.
    /// </summary>
    public static void Register(LuaState state) => state.Class<ParticleController>(typeof(Behaviour))
        .Method("Pause", LuaFn.Of("Pause", static (ParticleController o) => o.Pause()))
        .Method("Play", LuaFn.Of("Play", static (ParticleController o) => o.Play()))
        .Method("Stop", LuaFn.Of("Stop", static (ParticleController o) => o.Stop()))
        .Method("Restart", LuaFn.Of("Restart", static (ParticleController o) => o.Restart()))
        .Method("UpdateSpeed", LuaFn.Of("UpdateSpeed", static (ParticleController o, float speed) => o.UpdateSpeed(speed)))
        .Equality()
        .Text()
        .Var("particles", static o => o.particles, static (o, v) => o.particles = v)
        .Var("animations", static o => o.animations, static (o, v) => o.animations = v)
        .End();
}
