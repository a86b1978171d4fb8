using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Client;

/// <summary>Turns its object about the world's up axis at a steady rate (the demo's dinosaur on show).</summary>
/// <remarks>Thread: main only, in the update step.</remarks>
internal sealed class Turntable : Behaviour, ITemplateFields
{
    public float DegreesPerSecond { get; set; } = 20f;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        DegreesPerSecond = new TemplateFieldReader(fields, references).FloatField("degreesPerSecond", DegreesPerSecond);

    protected override void Update() =>
        Transform.Rotation = QuaternionMath.AngleAxis(DegreesPerSecond * Engine.Time.DeltaTime, VectorMath.Up) * Transform.Rotation;
}
