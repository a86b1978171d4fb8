namespace Vorn.Packages.IK;

/// <summary>The full-body solver's settings: four limb ends and the bend of both legs.</summary>
/// <remarks>Thread: main only. Data only: nothing in this build poses bones from it.</remarks>
public sealed class FullBodySolver
{
    public IKEffector leftHandEffector { get; } = new();

    public IKEffector rightHandEffector { get; } = new();

    public IKEffector leftFootEffector { get; } = new();

    public IKEffector rightFootEffector { get; } = new();

    public IKBendConstraint leftLegBend { get; } = new();

    public IKBendConstraint rightLegBend { get; } = new();
}
