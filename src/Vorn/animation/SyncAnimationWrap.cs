/*
 * Exposes SyncAnimation to Lua scripts: its static group operations, the group table and three
 * values of a member.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class SyncAnimationWrap
{
    /// <summary>
    /// The anim, state and key entries have getters only, yet reading one can look up and store its
    /// value on the member; assigning AnimationDict replaces the groups of the current animation
    /// context.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SyncAnimation>(typeof(Behaviour))
        .Method("AddToList", LuaFn.Of("AddToList", static (string key, SyncAnimation member) => SyncAnimation.AddToList(key, member)))
        .Method("RemoveFromList", LuaFn.Of("RemoveFromList", static (string key, SyncAnimation member) => SyncAnimation.RemoveFromList(key, member)))
        .Method("GetList", LuaFn.Of("GetList", static (string key) => SyncAnimation.GetList(key)))
        .Equality()
        .Text()
        .StaticVar("AnimationDict", static () => SyncAnimation.AnimationDict, static v => SyncAnimation.AnimationDict = v)
        .Var("anim", static o => o.anim)
        .Var("state", static o => o.state)
        .Var("key", static o => o.key)
        .End();
}
