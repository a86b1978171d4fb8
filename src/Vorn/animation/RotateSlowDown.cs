using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Follows only <see cref="value"/> of its parent's rotation: the parent's heading fully, its pitch and
/// roll in part. A parent facing straight up or down has no heading; the rotation is then left as it is.
/// </summary>
/// <remarks>Thread: main only, in the update step.</remarks>
public sealed class RotateSlowDown : Behaviour, ITemplateFields
{
    public float value = 0.5f;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        value = new TemplateFieldReader(fields, references).FloatField(nameof(value), value);

    protected override void Update()
    {
        Transform? parent = Transform.Parent;
        if (parent is null)
        {
            return;
        }

        Vector3 forward = parent.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Quaternion level = QuaternionMath.LookRotation(forward, VectorMath.Up);
        Transform.Rotation = QuaternionMath.Lerp(level, parent.Rotation, value);
    }
}
