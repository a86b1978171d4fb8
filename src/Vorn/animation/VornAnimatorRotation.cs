using Vorn.Engine.Assets;
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Turns the target in world space, blending Euler angles channel by channel (350 to 10 turns back 340 degrees).</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorRotation : VectorAnimator
{
    public Vector3 InitialRotation_Angle;

    public Vector3 TargetRotation_Angle;

    protected override ref Vector3 From => ref InitialRotation_Angle;

    protected override ref Vector3 To => ref TargetRotation_Angle;

    /// <summary>The target's world rotation as Euler angles.</summary>
    protected override Vector3 Current => TargetTransform.EulerAngles;

    /// <summary>From the target's world rotation now to <paramref name="targetAngles"/>.</summary>
    public void RotateTo(Vector3 targetAngles) => AnimateFromCurrent(targetAngles);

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
