/*
 * Lets Lua steer the chase camera: SetTargetRotation passes through the finite check, while the
 * variables write straight to the fields. The controller reads startAngle only in Start, so
 * setting it later does not turn the pivot.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class RacingCarCameraControllerWrap
{
    public static void Register(LuaState state) => state.Class<RacingCarCameraController>(typeof(Behaviour))
        .Method("SetTargetRotation", LuaFn.Of("SetTargetRotation", static (RacingCarCameraController o, float angle) => o.SetTargetRotation(angle)))
        .Equality()
        .Text()
        .Var("rotationNode", static o => o.rotationNode, static (o, v) => o.rotationNode = v)
        .Var("rotationSpeed", static o => o.rotationSpeed, static (o, v) => o.rotationSpeed = v)
        .Var("startAngle", static o => o.startAngle, static (o, v) => o.startAngle = v)
        .End();
}
