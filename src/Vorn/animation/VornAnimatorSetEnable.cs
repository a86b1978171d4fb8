using Vorn.Engine.Assets;
namespace Vorn.Animation;

/// <summary>
/// Shows the target when the clamped blend of <see cref="initEnable"/> and <see cref="targetEnable"/>
/// reaches 0.99, hides it otherwise. Hiding its own object disables the animator, which finishes it.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorSetEnable : VornAnimator
{
    public float initEnable;

    public float targetEnable;

    public VornAnimatorSetEnable()
        : base(1)
    {
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        _ = SameKind<VornAnimatorSetEnable>(other);
    }

    /// <summary>Swaps its own pair and gives <paramref name="other"/> the swapped pair.</summary>
    public override void Reverse(VornAnimator other)
    {
        (initEnable, targetEnable) = (targetEnable, initEnable);
        var same = SameKind<VornAnimatorSetEnable>(other);
        (same.initEnable, same.targetEnable) = (initEnable, targetEnable);
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        initEnable = reader.FloatField(nameof(initEnable), initEnable);
        targetEnable = reader.FloatField(nameof(targetEnable), targetEnable);
    }

    protected override void Interpolate(float[] args)
    {
        float v = Blend.Clamped(initEnable, targetEnable, args[0], 0f);
        Target.SetActive(v >= 0.99f);
    }
}
