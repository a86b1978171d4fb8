using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Turns its object about the view axis at a steady rate on unscaled time, so a paused game still shows it turning (the loading indicator).</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UISpinner : Behaviour, ITemplateFields
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float degreesPerSecond = -300f;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        degreesPerSecond = new TemplateFieldReader(fields, references).FloatField("degreesPerSecond", degreesPerSecond);

    protected override void Update()
    {
        float step = degreesPerSecond * Engine.Time.UnscaledDeltaTime * (MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step));
    }
}
