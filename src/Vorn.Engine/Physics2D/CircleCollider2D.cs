using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics2D;

/// <summary>A circle about the offset; its radius is scaled by the larger of the object's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D, ITemplateFields
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, float.IsFinite(value) ? Math.Abs(value) : 0f);
    }

    /// <summary>Takes "radius", "offset" and "isTrigger" from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Radius = f.FloatField("radius", Radius);
        Offset = f.Vector2Field("offset", Offset);
        IsTrigger = f.BoolField("isTrigger", IsTrigger);
    }

    private protected override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 scale) => SetCircle(_radius, localToWorld, scale);
}
