using Vorn.Engine.Assets;
using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Moves the target in local space between its resting position p and p + <see cref="RelativePosition"/>:
/// from the offset to p with <see cref="CurrentPosAsTarget"/>, from p to the offset otherwise. p is
/// captured at the first reset (or a forced one); after finishing or stopping the resting pose returns.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorMovementRelative : VornAnimator
{
    public bool CurrentPosAsTarget = true;

    public Vector3 InitialPosition;

    public Vector3 TargetPosition;

    public Vector3 RelativePosition;

    internal bool FirstInit = true;

    public VornAnimatorMovementRelative()
        : base(3)
    {
    }

    public override void ResetToInitialState(bool force)
    {
        if (FirstInit || force)
        {
            Vector3 p = Target.Transform.LocalPosition;
            if (CurrentPosAsTarget)
            {
                InitialPosition = p + RelativePosition;
                TargetPosition = p;
            }
            else
            {
                InitialPosition = p;
                TargetPosition = p + RelativePosition;
            }

            FirstInit = false;
        }

        base.ResetToInitialState(force);
        ApplyRestingPose();
    }

    public override void Finish()
    {
        base.Finish();
        ApplyRestingPose();
    }

    public override void Stop()
    {
        base.Stop();
        ApplyRestingPose();
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        SameKind<VornAnimatorMovementRelative>(other).RelativePosition = RelativePosition;
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        CurrentPosAsTarget = reader.BoolField(nameof(CurrentPosAsTarget), CurrentPosAsTarget);
        RelativePosition = reader.Vector3Field(nameof(RelativePosition), RelativePosition);
    }

    protected override void Interpolate(float[] args)
    {
        Transform t = TargetTransform;
        t.LocalPosition = Blend.Unclamped(InitialPosition, TargetPosition, args, t.LocalPosition);
    }

    private void ApplyRestingPose() => InternalInterpolate(CurrentPosAsTarget ? 1f : 0f);
}
