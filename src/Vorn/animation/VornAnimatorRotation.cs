using Vorn.Engine.Assets;
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Turns the target in world space, blending Euler angles channel by channel (350 to 10 turns back 340 degrees).</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorRotation : VornAnimator
{
    public Vector3 InitialRotation_Angle;

    public Vector3 TargetRotation_Angle;

    public VornAnimatorRotation()
        : base(3)
    {
    }

    public void Animate(Vector3 initialAngles, Vector3 targetAngles)
    {
        Play();
        InitialRotation_Angle = initialAngles;
        TargetRotation_Angle = targetAngles;
    }

    /// <summary>From the target's world rotation now to <paramref name="targetAngles"/>.</summary>
    public void RotateTo(Vector3 targetAngles)
    {
        Vector3 current = Target.Transform.EulerAngles;
        InitialRotation_Angle = current;
        Animate(current, targetAngles);
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = (VornAnimatorRotation)other;
        same.InitialRotation_Angle = InitialRotation_Angle;
        same.TargetRotation_Angle = TargetRotation_Angle;
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        InitialRotation_Angle = reader.Vector3Field(nameof(InitialRotation_Angle), InitialRotation_Angle);
        TargetRotation_Angle = reader.Vector3Field(nameof(TargetRotation_Angle), TargetRotation_Angle);
    }

    protected override void Interpolate(float[] args)
    {
        Transform t = TargetTransform;
        Vector3 angles = Blend.Unclamped(InitialRotation_Angle, TargetRotation_Angle, args, t.EulerAngles);
        t.Rotation = QuaternionMath.Euler(angles);
    }
}
