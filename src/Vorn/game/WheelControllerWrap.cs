/*
 * Exposes WheelController to Lua by describing it to a LuaState in one fluent chain. The chain
 * opens with the class and typeof(Behaviour), adds methods, equality, text and variables, and
 * closes with End. The entries hold no driving logic: a lambda receives the controller as its
 * first argument and forwards to the member of the same name.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

/// <summary>
/// Holds no state: the lambdas are static, so they capture nothing and work only on the controller
/// handed to them, which lets one registration serve many controllers.
/// </summary>
public static class WheelControllerWrap
{
    /// <summary>
    /// The names are plain strings, so renaming a C# member leaves the Lua name as it was, and a
    /// method's name is written twice, in Method and in LuaFn.Of, to be changed together. Method
    /// lambdas spell out their parameter types because LuaFn.Of has nothing else to infer them
    /// from; SetDriveBack, for example, takes a bool and then an int after the controller. Var
    /// pairs a getter with a setter, so scripts can both read and assign these fields, and an
    /// assignment goes straight to the member without passing through a Set method.
    /// </summary>
    public static void Register(LuaState state) => state.Class<WheelController>(typeof(Behaviour))
        .Method("SetVerticalAxis", LuaFn.Of("SetVerticalAxis", static (WheelController o, float value) => o.SetVerticalAxis(value)))
        .Method("GetVerticalAxis", LuaFn.Of("GetVerticalAxis", static (WheelController o) => o.GetVerticalAxis()))
        .Method("SetHorizontalAxis", LuaFn.Of("SetHorizontalAxis", static (WheelController o, float value) => o.SetHorizontalAxis(value)))
        .Method("GetHorizontalAxis", LuaFn.Of("GetHorizontalAxis", static (WheelController o) => o.GetHorizontalAxis()))
        .Method("SetBrake", LuaFn.Of("SetBrake", static (WheelController o, bool value) => o.SetBrake(value)))
        .Method("GetBrake", LuaFn.Of("GetBrake", static (WheelController o) => o.GetBrake()))
        .Method("SetTargetAngle", LuaFn.Of("SetTargetAngle", static (WheelController o, float angle) => o.SetTargetAngle(angle)))
        .Method("SetHalfBrake", LuaFn.Of("SetHalfBrake", static (WheelController o, bool value) => o.SetHalfBrake(value)))
        .Method("SetDriveBack", LuaFn.Of("SetDriveBack", static (WheelController o, bool value, int frame) => o.SetDriveBack(value, frame)))
        .Equality()
        .Text()
        .Var("carBody", static o => o.carBody, static (o, v) => o.carBody = v)
        .Var("angleSpeed", static o => o.angleSpeed, static (o, v) => o.angleSpeed = v)
        .Var("maxAngle", static o => o.maxAngle, static (o, v) => o.maxAngle = v)
        .Var("motorTorqueValue", static o => o.motorTorqueValue, static (o, v) => o.motorTorqueValue = v)
        .Var("brakeTorqueValue", static o => o.brakeTorqueValue, static (o, v) => o.brakeTorqueValue = v)
        .Var("leftF", static o => o.leftF, static (o, v) => o.leftF = v)
        .Var("leftB", static o => o.leftB, static (o, v) => o.leftB = v)
        .Var("rightF", static o => o.rightF, static (o, v) => o.rightF = v)
        .Var("rightB", static o => o.rightB, static (o, v) => o.rightB = v)
        .Var("modelLeftF", static o => o.modelLeftF, static (o, v) => o.modelLeftF = v)
        .Var("modelLeftB", static o => o.modelLeftB, static (o, v) => o.modelLeftB = v)
        .Var("modelRightF", static o => o.modelRightF, static (o, v) => o.modelRightF = v)
        .Var("modelRightB", static o => o.modelRightB, static (o, v) => o.modelRightB = v)
        .Var("collisionRatio", static o => o.collisionRatio, static (o, v) => o.collisionRatio = v)
        .Var("minCollisionForce", static o => o.minCollisionForce, static (o, v) => o.minCollisionForce = v)
        .Var("collisionLayerMask", static o => o.collisionLayerMask, static (o, v) => o.collisionLayerMask = v)
        .Var("collisionSnapRatio", static o => o.collisionSnapRatio, static (o, v) => o.collisionSnapRatio = v)
        .Var("halfBrakeFrame", static o => o.halfBrakeFrame, static (o, v) => o.halfBrakeFrame = v)
        .Var("luaTable", static o => o.luaTable, static (o, v) => o.luaTable = v)
        .End();
}
