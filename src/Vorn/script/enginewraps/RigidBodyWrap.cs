/*
 * Exposes the physics body to scripts as a class derived from Behaviour. Forces and torques,
 * kinematic-style moves, sleep control and the mass and motion properties are forwarded straight
 * to the RigidBody passed in, with no state kept here. Vectors and rotations cross as Vector3 and
 * Quaternion values, and force modes as ints.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <remarks>Force modes reach scripts as numbers: 0 force, 1 impulse, 2 velocity change, 5 acceleration.</remarks>
public static class RigidBodyWrap
{
    /// <summary>
    /// The forms without a mode leave the choice to the engine's default; the others cast the int
    /// to ForceMode, so 1 becomes impulse and 5 acceleration. An enum cast does no range check, so
    /// scripts must pass one of the listed numbers. AddForceAtPosition takes the force first and
    /// the position second, both Vector3, so swapped arguments still match. IsSleeping is a
    /// property in the engine but a function for scripts, which must call it. worldCenterOfMass has
    /// a getter only; centerOfMass is the one to assign.
    /// </summary>
    public static void Register(LuaState state) => state.Class<RigidBody>(typeof(Behaviour))
        .Overloads("AddForce",
            LuaFn.Of("AddForce", static (RigidBody o, Vector3 force) => o.AddForce(force)),
            LuaFn.Of("AddForce", static (RigidBody o, Vector3 force, int mode) => o.AddForce(force, (ForceMode)mode)))
        .Overloads("AddForceAtPosition",
            LuaFn.Of("AddForceAtPosition", static (RigidBody o, Vector3 force, Vector3 position) => o.AddForceAtPosition(force, position)),
            LuaFn.Of("AddForceAtPosition", static (RigidBody o, Vector3 force, Vector3 position, int mode) =>
                o.AddForceAtPosition(force, position, (ForceMode)mode)))
        .Overloads("AddTorque",
            LuaFn.Of("AddTorque", static (RigidBody o, Vector3 torque) => o.AddTorque(torque)),
            LuaFn.Of("AddTorque", static (RigidBody o, Vector3 torque, int mode) => o.AddTorque(torque, (ForceMode)mode)))
        .Method("GetPointVelocity", LuaFn.Of("GetPointVelocity", static (RigidBody o, Vector3 point) => o.GetPointVelocity(point)))
        .Method("MovePosition", LuaFn.Of("MovePosition", static (RigidBody o, Vector3 position) => o.MovePosition(position)))
        .Method("MoveRotation", LuaFn.Of("MoveRotation", static (RigidBody o, Quaternion rotation) => o.MoveRotation(rotation)))
        .Method("IsSleeping", LuaFn.Of("IsSleeping", static (RigidBody o) => o.IsSleeping))
        .Method("Sleep", LuaFn.Of("Sleep", static (RigidBody o) => o.Sleep()))
        .Method("WakeUp", LuaFn.Of("WakeUp", static (RigidBody o) => o.WakeUp()))
        .Equality()
        .Text()
        .Var("mass", static o => o.Mass, static (o, v) => o.Mass = v)
        .Var("drag", static o => o.Drag, static (o, v) => o.Drag = v)
        .Var("angularDrag", static o => o.AngularDrag, static (o, v) => o.AngularDrag = v)
        .Var("useGravity", static o => o.UseGravity, static (o, v) => o.UseGravity = v)
        .Var("isKinematic", static o => o.IsKinematic, static (o, v) => o.IsKinematic = v)
        .Var("velocity", static o => o.Velocity, static (o, v) => o.Velocity = v)
        .Var("angularVelocity", static o => o.AngularVelocity, static (o, v) => o.AngularVelocity = v)
        .Var("centerOfMass", static o => o.CenterOfMass, static (o, v) => o.CenterOfMass = v)
        .Var("worldCenterOfMass", static o => o.WorldCenterOfMass)
        .Var("inertiaTensor", static o => o.InertiaTensor, static (o, v) => o.InertiaTensor = v)
        .End();
}
