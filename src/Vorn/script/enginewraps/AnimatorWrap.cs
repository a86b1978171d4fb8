/*
 * Lets scripts drive an animator through one registration chain, whose lambdas each forward to the
 * Animator they receive as first argument. Behaviour is named as the base class, and layerCount
 * has no setter.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's animator: its controller, speed, layers, playing a state by name or hash, and where each layer stands.</summary>
public static class AnimatorWrap
{
    /// <summary>
    /// Play has six forms: a name or a hash, each alone, with a layer, or with a layer and a
    /// normalized time. A start time therefore needs a layer too: hash, 0, 0.5 reaches the last
    /// form. StringToHash takes no animator, only the name.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Animator>(typeof(Behaviour))
        .Overloads("Play",
            LuaFn.Of("Play", static (Animator o, string name) => o.Play(name)),
            LuaFn.Of("Play", static (Animator o, int hash) => o.Play(hash)),
            LuaFn.Of("Play", static (Animator o, string name, int layer) => o.Play(name, layer)),
            LuaFn.Of("Play", static (Animator o, int hash, int layer) => o.Play(hash, layer)),
            LuaFn.Of("Play", static (Animator o, string name, int layer, float normalizedTime) => o.Play(name, layer, normalizedTime)),
            LuaFn.Of("Play", static (Animator o, int hash, int layer, float normalizedTime) => o.Play(hash, layer, normalizedTime)))
        .Method("GetCurrentAnimatorStateInfo", LuaFn.Of("GetCurrentAnimatorStateInfo", static (Animator o, int layer) => o.GetCurrentAnimatorStateInfo(layer)))
        .Method("Rebind", LuaFn.Of("Rebind", static (Animator o) => o.Rebind()))
        .Method("StringToHash", LuaFn.Of("StringToHash", static (string name) => Animator.StringToHash(name)))
        .Equality()
        .Text()
        .Var("runtimeAnimatorController", static o => o.runtimeAnimatorController, static (o, v) => o.runtimeAnimatorController = v)
        .Var("speed", static o => o.speed, static (o, v) => o.speed = v)
        .Var("layerCount", static o => o.layerCount)
        .End();
}
