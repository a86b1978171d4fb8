using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>A spot light's cone and cookie, published by <see cref="ColorCorrectionUpdator"/> when its light is the main one.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class TrickySpotLight : Behaviour, ITemplateFields
{
    /// <summary>The distance the cookie projection covers.</summary>
    public float range = 10f;

    /// <summary>The full cone angle in degrees.</summary>
    public float spotAngle = 30f;

    public Texture? spotCookie;

    public Matrix4x4 GetLightMatrix() => CalcSpotLightMatrix(Transform, range, spotAngle);

    /// <summary>
    /// P × S × (the transform's world-to-local matrix) for column vectors: S scales by 1 / range, P is the
    /// identity with row 3, column 2 = 2 tan(h) and row 3, column 3 = 0, h half the cone angle.
    /// </summary>
    public static Matrix4x4 CalcSpotLightMatrix(Transform transform, float range, float spotAngle)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return MatrixMath.SpotProjection(transform.WorldToLocalMatrix, range, spotAngle);
    }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        range = f.FloatField(nameof(range), range);
        spotAngle = f.FloatField(nameof(spotAngle), spotAngle);
        spotCookie = f.AssetField(nameof(spotCookie), spotCookie);
    }
}
