/*
 * Lets Lua dress the dinosaur and look up its bones. Only methods are bound, not the part handles
 * or the avatar, so scripts change parts through the equip and remove calls that keep each handle
 * in step with what is attached.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class TolkDressUpWrap
{
    /// <summary>
    /// Equipping nil takes off the current part and attaches nothing. GetBone returns null for an
    /// unknown name or a bone no longer alive.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TolkDressUp>(typeof(Behaviour))
        .Method("GetBone", LuaFn.Of("GetBone", static (TolkDressUp o, string? name) => o.GetBone(name)))
        .Method("EquipSaddle", LuaFn.Of("EquipSaddle", static (TolkDressUp o, GameObject? go) => o.EquipSaddle(go)))
        .Method("RemoveSaddle", LuaFn.Of("RemoveSaddle", static (TolkDressUp o) => o.RemoveSaddle()))
        .Method("EquipResourceBucket", LuaFn.Of("EquipResourceBucket", static (TolkDressUp o, GameObject? go) => o.EquipResourceBucket(go)))
        .Method("RemoveResourceBucket", LuaFn.Of("RemoveResourceBucket", static (TolkDressUp o) => o.RemoveResourceBucket()))
        .Method("EquipResource", LuaFn.Of("EquipResource", static (TolkDressUp o, GameObject? go) => o.EquipResource(go)))
        .Method("RemoveResource", LuaFn.Of("RemoveResource", static (TolkDressUp o) => o.RemoveResource()))
        .Method("GetResourceMeshGameObject", LuaFn.Of("GetResourceMeshGameObject", static (TolkDressUp o) => o.GetResourceMeshGameObject()))
        .Equality()
        .Text()
        .End();
}
