using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics2D;

/// <summary>A rectangle: a size about the offset in the object's space, turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D, ITemplateFields
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => Change(ref _size, Vector2.Abs(value));
    }

    /// <summary>Takes "size", "offset" and "isTrigger" from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Size = f.Vector2Field("size", Size);
        Offset = f.Vector2Field("offset", Offset);
        IsTrigger = f.BoolField("isTrigger", IsTrigger);
    }

    private protected override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 scale)
    {
        if (!(_size.X > 0f && _size.Y > 0f))
        {
            return false;
        }

        Vector2 h = _size * 0.5f;
        ReadOnlySpan<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        return SetPolygon(corners, localToWorld);
    }
}
