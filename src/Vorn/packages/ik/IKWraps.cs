using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Packages.IK;

/// <summary>The inverse-kinematics classes scripts reach: the solver manager, the IK base and the look-at IK.</summary>
public static class IKWraps
{
    public static void RegisterSolverManager(LuaState state) => state.Class<SolverManager>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("fixTransforms", static o => o.fixTransforms, static (o, v) => o.fixTransforms = v)
        .End();

    public static void RegisterIK(LuaState state) => state.Class<IK>(typeof(SolverManager))
        .Equality()
        .Text()
        .End();

    // the solver's settings are reached on the component: the solver classes are not bound
    public static void RegisterLookAtIK(LuaState state) => state.Class<LookAtIK>(typeof(IK))
        .Equality()
        .Text()
        .Var("target", static o => o.solver.target, static (o, v) => o.solver.target = v)
        .Var("IKPosition", static o => o.solver.IKPosition, static (o, v) => o.solver.IKPosition = v)
        .Var("IKPositionWeight", static o => o.solver.IKPositionWeight, static (o, v) => o.solver.IKPositionWeight = v)
        .Var("head", static o => o.solver.head, static (o, v) => o.solver.head = v)
        .Var("bodyWeight", static o => o.solver.bodyWeight, static (o, v) => o.solver.bodyWeight = v)
        .Var("headWeight", static o => o.solver.headWeight, static (o, v) => o.solver.headWeight = v)
        .Var("clampWeight", static o => o.solver.clampWeight, static (o, v) => o.solver.clampWeight = v)
        .End();
}
