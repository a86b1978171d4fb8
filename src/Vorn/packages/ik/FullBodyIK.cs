using Vorn.Engine.Scene;

namespace Vorn.Packages.IK;

/// <summary>The inverse-kinematics package's full-body component on a character: a switch and the solver's settings.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class FullBodyIK : Behaviour
{
    public FullBodySolver solver { get; } = new();
}
