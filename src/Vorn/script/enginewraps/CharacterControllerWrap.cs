/*
 * Lets scripts move a character and tune its shape and limits, over the Behaviour binding. What
 * results from movement, namely isGrounded, velocity and collisionFlags, has getters only.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <remarks>The collision flags reach the scripts as their numbers (sides 1, above 2, below 4).</remarks>
public static class CharacterControllerWrap
{
    /// <summary>
    /// Move and collisionFlags cast the flags to int, so scripts test bits and not enum members.
    /// Touching a side and the ground at once gives 1 + 4 = 5, which equals neither flag alone.
    /// </summary>
    public static void Register(LuaState state) => state.Class<CharacterController>(typeof(Behaviour))
        .Method("Move", LuaFn.Of("Move", static (CharacterController o, Vector3 motion) => (int)o.Move(motion)))
        .Method("SimpleMove", LuaFn.Of("SimpleMove", static (CharacterController o, Vector3 speed) => o.SimpleMove(speed)))
        .Equality()
        .Text()
        .Var("center", static o => o.Center, static (o, v) => o.Center = v)
        .Var("radius", static o => o.Radius, static (o, v) => o.Radius = v)
        .Var("height", static o => o.Height, static (o, v) => o.Height = v)
        .Var("slopeLimit", static o => o.SlopeLimit, static (o, v) => o.SlopeLimit = v)
        .Var("stepOffset", static o => o.StepOffset, static (o, v) => o.StepOffset = v)
        .Var("skinWidth", static o => o.SkinWidth, static (o, v) => o.SkinWidth = v)
        .Var("isGrounded", static o => o.IsGrounded)
        .Var("velocity", static o => o.Velocity)
        .Var("collisionFlags", static o => (int)o.CollisionFlags)
        .End();
}
