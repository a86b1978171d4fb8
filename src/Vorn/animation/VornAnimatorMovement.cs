using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Moves the target between two positions, local or in world space.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorMovement : VornAnimator
{
    public Vector3 InitialPosition;

    public Vector3 TargetPosition;

    public bool UseWorldSpacePosition;

    /// <summary>When clear, z follows the world z of this animator's own object.</summary>
    public bool IncludeZ;

    public VornAnimatorMovement()
        : base(3)
    {
    }

    /// <summary>Plays, then takes the new end points: the start pose applied by the play still uses the old ones.</summary>
    public void Animate(Vector3 initialPos, Vector3 targetPos)
    {
        Play();
        InitialPosition = initialPos;
        TargetPosition = targetPos;
    }

    /// <summary>From where the target stands now to <paramref name="targetPos"/>.</summary>
    public void MoveTo(Vector3 targetPos)
    {
        Transform t = Target.Transform;
        Vector3 current = UseWorldSpacePosition ? t.Position : t.LocalPosition;
        InitialPosition = current;
        Animate(current, targetPos);
    }

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = (VornAnimatorMovement)other;
        same.InitialPosition = InitialPosition;
        same.TargetPosition = TargetPosition;
        same.UseWorldSpacePosition = UseWorldSpacePosition;
        same.IncludeZ = IncludeZ;
    }

    protected override void Interpolate(float[] args)
    {
        Transform t = Target.Transform;
        Vector3 current = UseWorldSpacePosition ? t.Position : t.LocalPosition;
        Vector3 p = Blend.Unclamped(InitialPosition, TargetPosition, args, current);
        if (!IncludeZ)
        {
            p.Z = Transform.Position.Z;
        }

        if (UseWorldSpacePosition)
        {
            t.Position = p;
        }
        else
        {
            t.LocalPosition = p;
        }
    }
}
