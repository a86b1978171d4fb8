/*
 * Binds Sequence to Lua as a kind of Tween, forwarding script calls to its placement methods.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Packages.Tweening;

public static class SequenceWrap
{
    /// <summary>
    /// These lambdas return the Sequence itself, so scripts can chain placements. Insert takes the
    /// time before the tween.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Sequence>(typeof(Tween))
        .Method("Append", LuaFn.Of("Append", static (Sequence o, Tween t) => o.Append(t)))
        .Method("Join", LuaFn.Of("Join", static (Sequence o, Tween t) => o.Join(t)))
        .Method("Insert", LuaFn.Of("Insert", static (Sequence o, float at, Tween t) => o.Insert(at, t)))
        .Method("AppendInterval", LuaFn.Of("AppendInterval", static (Sequence o, float interval) => o.AppendInterval(interval)))
        .Method("AppendCallback", LuaFn.Of("AppendCallback", static (Sequence o, TweenCallback callback) => o.AppendCallback(callback)))
        .Text()
        .End();
}
