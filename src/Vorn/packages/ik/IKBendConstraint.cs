using Vorn.Engine.Scene;

namespace Vorn.Packages.IK;

/// <summary>Which way a limb chain bends: toward its bend goal, with a weight from 0 to 1.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class IKBendConstraint
{
    public Transform? bendGoal;

    public float weight;
}
