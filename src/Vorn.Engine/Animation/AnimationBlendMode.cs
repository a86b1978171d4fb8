namespace Vorn.Engine.Animation;

/// <summary>How a legacy clip played with blending combines with the others: mixed by weight, or added on top.</summary>
public enum AnimationBlendMode
{
    Blend = 0,
    Additive = 1,
}
