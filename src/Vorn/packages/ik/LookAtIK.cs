namespace Vorn.Packages.IK;

/// <summary>The component that makes a character's head and spine look at a target (<see cref="IKSolverLookAt"/>).</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class LookAtIK : IK
{
    public IKSolverLookAt solver { get; } = new();

    public override IKSolver GetIKSolver() => solver;
}
