using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Animation;

/// <summary>Fades the alpha of the target's sprite renderer from <see cref="InitAlpha"/> to <see cref="TargetAlpha"/>.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorSpriteAlpha : VornBaseAnimator
{
    internal SpriteRenderer? m_sprite;

    public float InitAlpha = 1f;

    public float TargetAlpha = 1f;

    /// <summary>The target's sprite renderer, added (with a note in the log) when it has none; cached.</summary>
    internal SpriteRenderer sprite
    {
        get
        {
            if (!EngineObject.IsAlive(m_sprite))
            {
                var owner = Target;
                m_sprite = owner.GetComponent<SpriteRenderer>();
                if (!EngineObject.IsAlive(m_sprite))
                {
                    Engine.LogSink(LogKind.Log, owner.Name + " has no sprite renderer: one is added for its alpha animator");
                    m_sprite = owner.AddComponent<SpriteRenderer>();
                }
            }

            return m_sprite;
        }
    }

    public void Animate(float initialAlpha, float targetAlpha)
    {
        Play();
        InitAlpha = initialAlpha;
        TargetAlpha = targetAlpha;
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = (VornAnimatorSpriteAlpha)other;
        same.InitAlpha = InitAlpha;
        same.TargetAlpha = TargetAlpha;
    }

    public override void Reverse(VornAnimator other)
    {
        (InitAlpha, TargetAlpha) = (TargetAlpha, InitAlpha);
        var same = (VornAnimatorSpriteAlpha)other;
        same.InitAlpha = InitAlpha;
        same.TargetAlpha = TargetAlpha;
    }

    protected override void Interpolate(float[] args)
    {
        SpriteRenderer renderer = sprite;
        Color c = renderer.Color;
        c.A = Blend.Unclamped(InitAlpha, TargetAlpha, args[0], c.A);
        renderer.Color = c;
    }

    // The fade replaces the clip cycle.
    protected override void OnPlay()
    {
    }
}
