using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>A sphere at its object's world position that spring-bone tips may not enter.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SpringCollider : Behaviour, ITemplateFields
{
    public float radius = 0.5f;

    /// <summary>Authored with the collider; the simulation does not use it.</summary>
    public Vector3 offset;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        radius = reader.FloatField(nameof(radius), radius);
        offset = reader.Vector3Field(nameof(offset), offset);
    }
}
