using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Animation;

/// <summary>Fades the alpha of the target's sprite renderer, keeping its red, green and blue.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorSpriteAlpha : AlphaFadeAnimator
{
    internal SpriteRenderer? m_sprite;

    /// <summary>The target's sprite renderer, added (with a note in the log) when it has none; cached.</summary>
    internal SpriteRenderer sprite => TargetComponent(ref m_sprite, " has no sprite renderer: one is added for its alpha animator");

    protected override void ApplyAlpha(float value)
    {
        SpriteRenderer renderer = sprite;
        Color c = renderer.Color;
        c.A = Faded(value, c.A);
        renderer.Color = c;
    }
}
