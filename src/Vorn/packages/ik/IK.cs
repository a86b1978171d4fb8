namespace Vorn.Packages.IK;

/// <summary>The base of the components that own one solver: they fix and solve it as the manager steps them.</summary>
/// <remarks>Thread: main only.</remarks>
public abstract class IK : SolverManager
{
    /// <summary>The component's solver.</summary>
    public abstract IKSolver GetIKSolver();

    protected override void ResetPose() => GetIKSolver().FixTransforms();

    protected override void UpdateSolver()
    {
        IKSolver solver = GetIKSolver();
        if (!solver.Initiated)
        {
            solver.Initiate(Transform);
        }

        solver.Update();
    }
}
