using Vorn.Engine.Assets;
using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Scales the target between two local scales.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorScale : VornAnimator
{
    public Vector3 InitialScale = Vector3.One;

    public Vector3 TargetScale = Vector3.One;

    public VornAnimatorScale()
        : base(3)
    {
    }

    public void Animate(Vector3 initialScale, Vector3 targetScale)
    {
        Play();
        InitialScale = initialScale;
        TargetScale = targetScale;
    }

    /// <summary>From the target's local scale now to <paramref name="targetScale"/>.</summary>
    public void ScaleTo(Vector3 targetScale)
    {
        Vector3 current = Target.Transform.LocalScale;
        InitialScale = current;
        Animate(current, targetScale);
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = (VornAnimatorScale)other;
        same.InitialScale = InitialScale;
        same.TargetScale = TargetScale;
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        InitialScale = reader.Vector3Field(nameof(InitialScale), InitialScale);
        TargetScale = reader.Vector3Field(nameof(TargetScale), TargetScale);
    }

    protected override void Interpolate(float[] args)
    {
        Transform t = TargetTransform;
        t.LocalScale = Blend.Unclamped(InitialScale, TargetScale, args, t.LocalScale);
    }
}
