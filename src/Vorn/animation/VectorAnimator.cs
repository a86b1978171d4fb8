using System.Numerics;

namespace Vorn.Animation;

/// <summary>
/// What the three vector kinds share (movement, rotation, scale): a start and an end vector blended per
/// channel, playing with new end points, starting from where the target stands, and copying the pair into
/// an animator of the same kind.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public abstract class VectorAnimator : VornAnimator
{
    protected VectorAnimator()
        : base(3)
    {
    }

    /// <summary>The kind's start field.</summary>
    protected abstract ref Vector3 From { get; }

    /// <summary>The kind's end field.</summary>
    protected abstract ref Vector3 To { get; }

    /// <summary>The target's value of the animated property now.</summary>
    protected abstract Vector3 Current { get; }

    /// <summary>Plays, then takes the new end points: the start pose applied by the play still uses the old ones.</summary>
    public void Animate(Vector3 from, Vector3 to)
    {
        Play();
        From = from;
        To = to;
    }

    /// <exception cref="InvalidCastException"><paramref name="other"/> is of another kind; the base part is copied by then.</exception>
    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        VectorAnimator same = SameKind<VectorAnimator>(other);
        same.From = From;
        same.To = To;
    }

    /// <summary>From where the target stands now to <paramref name="to"/>.</summary>
    protected void AnimateFromCurrent(Vector3 to)
    {
        Vector3 current = Current;
        From = current;
        Animate(current, to);
    }
}
