/*
 * Gives Lua scripts the dressing methods of DressUpAvatar, forwarding each call to the component,
 * which keeps the record of what is hung or worn.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class DressUpAvatarWrap
{
    /// <summary>
    /// Items may be nil: EquipItem, HangItem and DressItem remove the old item first, so nil just
    /// empties the slot. hangPos takes the HangPosEnum numbers, such as 6 for the right hand.
    /// HangItem returns nothing, so a missing hang point shows up as a logged error.
    /// </summary>
    public static void Register(LuaState state) => state.Class<DressUpAvatar>(typeof(Behaviour))
        .Method("EquipItem", LuaFn.Of("EquipItem", static (DressUpAvatar o, GameObject? item) => o.EquipItem(item)))
        .Method("RemoveEquip", LuaFn.Of("RemoveEquip", static (DressUpAvatar o) => o.RemoveEquip()))
        .Method("HangItem", LuaFn.Of("HangItem", static (DressUpAvatar o, GameObject? item, int hangPos) => o.HangItem(item, hangPos)))
        .Method("RemoveItem", LuaFn.Of("RemoveItem", static (DressUpAvatar o, int hangPos) => o.RemoveItem(hangPos)))
        .Method("ResetAnimator", LuaFn.Of("ResetAnimator", static (DressUpAvatar o) => o.ResetAnimator()))
        .Method("DressItem", LuaFn.Of("DressItem", static (DressUpAvatar o, GameObject? item, int avatarPart) => o.DressItem(item, avatarPart)))
        .Method("RemoveDressItem", LuaFn.Of("RemoveDressItem", static (DressUpAvatar o, int avatarPart) => o.RemoveDressItem(avatarPart)))
        .Method("GetEquipAnimator", LuaFn.Of("GetEquipAnimator", static (DressUpAvatar o) => o.GetEquipAnimator()))
        .Equality()
        .Text()
        .End();
}
