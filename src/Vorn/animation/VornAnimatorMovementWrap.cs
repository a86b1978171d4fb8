/*
 * Exposes VornAnimatorMovement to Lua, with MoveTo, both forms of Animate and the four settings
 * that choose the end points and how they are applied.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorMovementWrap
{
    /// <summary>
    /// VornAnimator is the base named here, while the C# parent is VectorAnimator, so the inherited
    /// two-vector Animate is listed on this class. UseWorldSpacePosition and IncludeZ go through
    /// property setters, which clear hot.Direct until a later local write sets it again.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorMovement>(typeof(VornAnimator))
        .Overloads("Animate",
            LuaFn.Of("Animate", static (VornAnimatorMovement o, float t) => o.Animate(t)),
            LuaFn.Of("Animate", static (VornAnimatorMovement o, Vector3 from, Vector3 to) => o.Animate(from, to)))
        .Method("MoveTo", LuaFn.Of("MoveTo", static (VornAnimatorMovement o, Vector3 to) => o.MoveTo(to)))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimatorMovement o, VornAnimator other) => o.CopyTo(other)))
        .Equality()
        .Text()
        .Var("InitialPosition", static o => o.InitialPosition, static (o, v) => o.InitialPosition = v)
        .Var("TargetPosition", static o => o.TargetPosition, static (o, v) => o.TargetPosition = v)
        .Var("UseWorldSpacePosition", static o => o.UseWorldSpacePosition, static (o, v) => o.UseWorldSpacePosition = v)
        .Var("IncludeZ", static o => o.IncludeZ, static (o, v) => o.IncludeZ = v)
        .End();
}
