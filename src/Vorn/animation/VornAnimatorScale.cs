/*
 * Blends the target's local scale between two stored end points; VectorAnimator reaches them
 * through From and To, and Interpolate writes the result.
 */
using Vorn.Engine.Assets;
using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Scales the target between two local scales.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorScale : VectorAnimator
{
    /// <summary>
    /// Starts at one because a Vector3 field would otherwise be zero and collapse the target.
    /// </summary>
    public Vector3 InitialScale = Vector3.One;

    public Vector3 TargetScale = Vector3.One;

    protected override ref Vector3 From => ref InitialScale;

    protected override ref Vector3 To => ref TargetScale;

    protected override Vector3 Current => TargetTransform.LocalScale;

    /// <summary>From the target's local scale now to <paramref name="targetScale"/>.</summary>
    public void ScaleTo(Vector3 targetScale) => AnimateFromCurrent(targetScale);

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        InitialScale = reader.Vector3Field(nameof(InitialScale), InitialScale);
        TargetScale = reader.Vector3Field(nameof(TargetScale), TargetScale);
    }

    protected override void Interpolate(float[] args)
    {
        Transform t = TargetTransform;
        // The blend is unclamped, so an overshooting curve passes the end: from 1 to 2, an arg of
        // 1.1 gives 2.1.
        t.LocalScale = Blend.Unclamped(InitialScale, TargetScale, args, t.LocalScale);
    }
}
