/*
 * Exposes VornAnimatorRotation to Lua, with RotateTo, both forms of Animate and the two Euler
 * angle end points.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorRotationWrap
{
    /// <summary>
    /// Angles are blended as plain numbers per channel, so the script picks the direction of the
    /// turn: from 350, a target of 370 turns forward 20 degrees and ends in the same pose as 10.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorRotation>(typeof(VornAnimator))
        .Overloads("Animate",
            LuaFn.Of("Animate", static (VornAnimatorRotation o, float t) => o.Animate(t)),
            LuaFn.Of("Animate", static (VornAnimatorRotation o, Vector3 from, Vector3 to) => o.Animate(from, to)))
        .Method("RotateTo", LuaFn.Of("RotateTo", static (VornAnimatorRotation o, Vector3 to) => o.RotateTo(to)))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimatorRotation o, VornAnimator other) => o.CopyTo(other)))
        .Equality()
        .Text()
        .Var("InitialRotation_Angle", static o => o.InitialRotation_Angle, static (o, v) => o.InitialRotation_Angle = v)
        .Var("TargetRotation_Angle", static o => o.TargetRotation_Angle, static (o, v) => o.TargetRotation_Angle = v)
        .End();
}
