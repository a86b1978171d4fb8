using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// One box collider under a panel as the UI cameras see it: its rectangle in the panel's space (the bounds
/// the panel's grid files it under, and the map back into the box's own space for the exact test), and the
/// depth and draw sequence that decide which of two overlapping boxes is on top.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class UIHitEntry
{
    public UIHitEntry(BoxCollider box)
    {
        Box = box;
        Transform = box.Transform;
        Widget = box.GameObject.GetComponent<UIWidget>();
    }

    public BoxCollider Box { get; }

    public Transform Transform { get; }

    /// <summary>The widget on the box's object, which gives its depth; none for a box over widgets below it.</summary>
    public UIWidget? Widget { get; set; }

    public UIHitGroup? Group;
    public int Seen;
    public int Stamp = int.MinValue;
    public int PanelStamp = int.MinValue;
    public Vector3 Center;
    public Vector3 Size;
    public int Depth;
    public int Sequence;

    /// <summary>The rectangle's bounds in the panel's space.</summary>
    public Vector2 Min;
    public Vector2 Max;

    /// <summary>From the panel's space into the box's own.</summary>
    public Matrix4x4 ToLocal;

    public bool Valid;

    /// <summary>Whether a point of the panel's plane (in the panel's space) lies in the box's rectangle.</summary>
    public bool Contains(Vector3 panelPoint)
    {
        if (!Valid || panelPoint.X < Min.X || panelPoint.X > Max.X || panelPoint.Y < Min.Y || panelPoint.Y > Max.Y)
        {
            return false;
        }

        // the bounds are coarse for a turned box: the exact test is in its own space
        Vector3 p = Vector3.Transform(panelPoint, ToLocal);
        return MathF.Abs(p.X - Center.X) <= Size.X * 0.5f && MathF.Abs(p.Y - Center.Y) <= Size.Y * 0.5f;
    }

    /// <summary>Whether this entry draws over <paramref name="other"/>: higher depth, then the widget that joined its panel later, then the box made later.</summary>
    public bool IsAbove(UIHitEntry other)
    {
        if (Depth != other.Depth)
        {
            return Depth > other.Depth;
        }

        return Sequence != other.Sequence ? Sequence > other.Sequence : Box.InstanceId > other.Box.InstanceId;
    }

    /// <summary>Takes the box's place in the panel's space again; false when nothing changed.</summary>
    public bool Place(in Matrix4x4 worldToPanel)
    {
        Matrix4x4 toPanel = Transform.LocalToWorldMatrix * worldToPanel;
        Vector3 center = Box.Center, size = Box.Size;
        Vector3 h = size * 0.5f;
        Vector2 a = Xy(Vector3.Transform(new Vector3(center.X - h.X, center.Y - h.Y, center.Z), toPanel));
        Vector2 b = Xy(Vector3.Transform(new Vector3(center.X + h.X, center.Y - h.Y, center.Z), toPanel));
        Vector2 c = Xy(Vector3.Transform(new Vector3(center.X + h.X, center.Y + h.Y, center.Z), toPanel));
        Vector2 d = Xy(Vector3.Transform(new Vector3(center.X - h.X, center.Y + h.Y, center.Z), toPanel));
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        bool valid = Matrix4x4.Invert(toPanel, out Matrix4x4 toLocal) && float.IsFinite(min.X + min.Y + max.X + max.Y);
        bool changed = valid != Valid || min != Min || max != Max || center != Center || size != Size;
        Valid = valid;
        Min = min;
        Max = max;
        Center = center;
        Size = size;
        ToLocal = toLocal;
        return changed;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
