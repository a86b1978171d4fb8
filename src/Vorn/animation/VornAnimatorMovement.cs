using Vorn.Engine.Assets;
using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Moves the target between two positions, local or in world space.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class VornAnimatorMovement : VectorAnimator
{
    private bool _useWorldSpacePosition;
    private bool _includeZ;

    public Vector3 InitialPosition
    {
        get => hot.From;
        set => hot.From = value;
    }

    public Vector3 TargetPosition
    {
        get => hot.To;
        set => hot.To = value;
    }

    public bool UseWorldSpacePosition
    {
        get => _useWorldSpacePosition;
        set
        {
            _useWorldSpacePosition = value;
            hot.Direct = null;
        }
    }

    /// <summary>When clear, z follows the world z of this animator's own object.</summary>
    public bool IncludeZ
    {
        get => _includeZ;
        set
        {
            _includeZ = value;
            hot.Direct = null;
        }
    }

    protected override ref Vector3 From => ref hot.From;

    protected override ref Vector3 To => ref hot.To;

    protected override Vector3 Current => UseWorldSpacePosition ? TargetTransform.Position : TargetTransform.LocalPosition;

    /// <summary>From where the target stands now (world or local) to <paramref name="targetPos"/>.</summary>
    public void MoveTo(Vector3 targetPos) => AnimateFromCurrent(targetPos);

    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = (VornAnimatorMovement)other;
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

            // the runner may write the next positions itself: the blend above is all there is to do
            hot.Direct = IncludeZ && TargetIsOwn ? t : null;
        }
    }
}
