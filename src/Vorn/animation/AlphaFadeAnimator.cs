using Vorn.Engine.Assets;

namespace Vorn.Animation;

/// <summary>
/// What the two alpha kinds share: the start and end alphas, playing without the clip cycle, copies and
/// reversal into an animator of the same kind. Each kind writes the faded alpha into its own renderer.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public abstract class AlphaFadeAnimator : VornBaseAnimator
{
    public float InitAlpha = 1f;

    public float TargetAlpha = 1f;

    public void Animate(float initialAlpha, float targetAlpha)
    {
        Play();
        InitAlpha = initialAlpha;
        TargetAlpha = targetAlpha;
    }

    /// <exception cref="InvalidCastException"><paramref name="other"/> is of another kind; the base part is copied by then.</exception>
    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        AlphaFadeAnimator same = SameKind<AlphaFadeAnimator>(other);
        same.InitAlpha = InitAlpha;
        same.TargetAlpha = TargetAlpha;
    }

    /// <exception cref="InvalidCastException"><paramref name="other"/> is of another kind; the own pair is swapped by then.</exception>
    public override void Reverse(VornAnimator other)
    {
        (InitAlpha, TargetAlpha) = (TargetAlpha, InitAlpha);
        AlphaFadeAnimator same = SameKind<AlphaFadeAnimator>(other);
        same.InitAlpha = InitAlpha;
        same.TargetAlpha = TargetAlpha;
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        base.ApplyOwnFields(reader, references);
        InitAlpha = reader.FloatField(nameof(InitAlpha), InitAlpha);
        TargetAlpha = reader.FloatField(nameof(TargetAlpha), TargetAlpha);
    }

    protected override void Interpolate(float[] args) => ApplyAlpha(args[0]);

    /// <summary>Writes InitAlpha + (TargetAlpha − InitAlpha) · <paramref name="value"/> into the renderer, unclamped.</summary>
    protected abstract void ApplyAlpha(float value);

    protected float Faded(float value, float current) => Blend.Unclamped(InitAlpha, TargetAlpha, value, current);

    // The fade replaces the clip cycle.
    protected override void OnPlay()
    {
    }
}
