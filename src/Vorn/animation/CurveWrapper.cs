using Vorn.Engine.Assets;

namespace Vorn.Animation;

/// <summary>One channel's curve; animators may share a wrapper (see <see cref="VornAnimator.CopyTo"/>).</summary>
public sealed class CurveWrapper
{
    public static readonly AnimationCurve EmptyCurve = new([]);

    public AnimationCurve Curve = EmptyCurve;
}
