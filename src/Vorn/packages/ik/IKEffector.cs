using Vorn.Engine.Scene;

namespace Vorn.Packages.IK;

/// <summary>An end of a limb that the solver pulls toward a target with a weight from 0 to 1.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class IKEffector
{
    public Transform? target;

    public float positionWeight;
}
