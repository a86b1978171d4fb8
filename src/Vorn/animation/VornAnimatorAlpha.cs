using Vorn.UI;

namespace Vorn.Animation;

/// <summary>Fades the alpha of the target's widget from <see cref="AlphaFadeAnimator.InitAlpha"/> to <see cref="AlphaFadeAnimator.TargetAlpha"/>, unclamped.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorAlpha : AlphaFadeAnimator
{
    internal UIWidget? m_widget;

    /// <summary>The target's widget, added when it has none; cached.</summary>
    internal UIWidget widget => TargetComponent(ref m_widget, null);

    /// <summary>A button on the target first records its current colour as the default; then the start pose.</summary>
    public override void ResetToInitialState(bool force)
    {
        if (Target.GetComponent<IDefaultColorOwner>() is { } button)
        {
            button.ResetDefaultColor();
        }

        base.ResetToInitialState(force);
    }

    protected override void ApplyAlpha(float value)
    {
        UIWidget w = widget;
        w.alpha = Faded(value, w.alpha);
    }
}
