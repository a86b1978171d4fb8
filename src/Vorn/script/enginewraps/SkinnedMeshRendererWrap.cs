/*
 * Exposes skinned mesh renderers to scripts, adding the mesh, bones, root bone and offscreen
 * updating; materials, bounds and shadows are registered on Renderer, which is named as the base
 * class.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class SkinnedMeshRendererWrap
{
    public static void Register(LuaState state) => state.Class<SkinnedMeshRenderer>(typeof(Renderer))
        .Equality()
        .Text()
        .Var("sharedMesh", static o => o.SharedMesh, static (o, v) => o.SharedMesh = v)
        .Var("bones", static o => o.Bones, static (o, v) => o.Bones = v)
        .Var("rootBone", static o => o.RootBone, static (o, v) => o.RootBone = v)
        .Var("updateWhenOffscreen", static o => o.UpdateWhenOffscreen, static (o, v) => o.UpdateWhenOffscreen = v)
        .End();
}
