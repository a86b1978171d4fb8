using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>Spins its object about its own axes at <see cref="speedRot"/> degrees per second of scaled time.</summary>
/// <remarks>Thread: main only, in the update step.</remarks>
public sealed class Rotation : Behaviour, ITemplateFields
{
    public RotationAxis axis = RotationAxis.All;

    public float speedRot = 10f;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        axis = reader.EnumField(nameof(axis), axis);
        speedRot = reader.FloatField(nameof(speedRot), speedRot);
    }

    protected override void Update()
    {
        float a = Engine.Time.DeltaTime * speedRot;
        Vector3 euler = axis switch
        {
            RotationAxis.All => new Vector3(a, a, a),
            RotationAxis.Y => new Vector3(0f, a, 0f),
            RotationAxis.X => new Vector3(a, 0f, 0f),
            RotationAxis.Z => new Vector3(0f, 0f, a),
            _ => Vector3.Zero,
        };

        if (euler != Vector3.Zero)
        {
            Transform.Rotate(euler, selfSpace: true);
        }
    }
}
