/*
 * Lets Lua scripts hold and give back a renderer's shared materials through SharedMaterialManager,
 * and read or set its Instance.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class SharedMaterialManagerWrap
{
    /// <summary>
    /// ToArray hands the script a copy, so editing it cannot alter the recorded list that the last
    /// restore writes back.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SharedMaterialManager>(typeof(Behaviour))
        .Method("GetRecordSharedMaterial", LuaFn.Of("GetRecordSharedMaterial", static (SharedMaterialManager o, Renderer r) => o.GetRecordSharedMaterial(r).ToArray()))
        .Method("TryRestoreSharedMaterial", LuaFn.Of("TryRestoreSharedMaterial", static (SharedMaterialManager o, Renderer r) => o.TryRestoreSharedMaterial(r)))
        .Equality()
        .Text()
        .StaticVar("Instance", static () => SharedMaterialManager.Instance, static v => SharedMaterialManager.Instance = v)
        .End();
}
