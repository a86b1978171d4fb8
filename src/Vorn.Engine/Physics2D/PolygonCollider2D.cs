using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics2D;

/// <summary>
/// A polygon from points in the object's space; the physics takes their convex hull, so a concave outline
/// collides as the outline with its dents filled.
/// </summary>
public sealed class PolygonCollider2D : Collider2D, ITemplateFields
{
    /// <summary>Most points a polygon keeps; more are refused with the shape left out.</summary>
    public const int MaxPoints = 256;

    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    /// <summary>A copy of the outline's points.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Change(ref _points, (Vector2[])value.Clone());
        }
    }

    /// <summary>Takes "points" (a list of [x, y]), "offset" and "isTrigger" from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (fields.TryGetValue("points", out SerializedValue? list) && list.Kind == SerializedValueKind.List)
        {
            IReadOnlyList<SerializedValue> items = list.AsList();
            var points = new Vector2[Math.Min(items.Count, MaxPoints + 1)];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = items[i].AsVector2();
            }

            Points = points;
        }

        Offset = f.Vector2Field("offset", Offset);
        IsTrigger = f.BoolField("isTrigger", IsTrigger);
    }

    private protected override bool ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 scale) =>
        _points.Length is >= 3 and <= MaxPoints && SetPolygon(_points, localToWorld);
}
