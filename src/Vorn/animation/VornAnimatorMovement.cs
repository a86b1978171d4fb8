using Vorn.Engine.Assets;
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
        Transform t = TargetTransform;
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

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        InitialPosition = reader.Vector3Field(nameof(InitialPosition), InitialPosition);
        TargetPosition = reader.Vector3Field(nameof(TargetPosition), TargetPosition);
        UseWorldSpacePosition = reader.BoolField(nameof(UseWorldSpacePosition), UseWorldSpacePosition);
        IncludeZ = reader.BoolField(nameof(IncludeZ), IncludeZ);
    }

    protected override void Interpolate(float[] args) =>
        Write(InitialPosition + ((TargetPosition - InitialPosition) * new Vector3(args[0], args[1], args[2])), args);

    protected override void InterpolateUniform(float value) =>
        Write(InitialPosition + ((TargetPosition - InitialPosition) * value), null, value);

    // args is null when every channel has the same value: the common path then never touches the array
    private void Write(Vector3 p, float[]? args, float uniform = 0f)
    {
        Transform t = TargetTransform;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            if (args is null)
            {
                args = this.args;
                args.AsSpan().Fill(uniform);
            }

            p = Blend.Unclamped(InitialPosition, TargetPosition, args, UseWorldSpacePosition ? t.Position : t.LocalPosition);
        }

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
