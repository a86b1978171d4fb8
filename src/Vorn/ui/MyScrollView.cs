using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>A scroll view whose own position stays inside the rectangle <see cref="minXY_"/> to <see cref="maxXY_"/>.</summary>
/// <remarks>Thread: main only, as its base.</remarks>
public class MyScrollView : UIScrollView, ITemplateFields
{
    public Vector2 minXY_;
    public Vector2 maxXY_;

    /// <summary>Takes the base's fields and "minXY_" and "maxXY_".</summary>
    void ITemplateFields.ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        minXY_ = f.Vector2Field("minXY_", minXY_);
        maxXY_ = f.Vector2Field("maxXY_", maxXY_);
    }

    /// <summary>Moves by <paramref name="relative"/>, clamped to the rectangle, with z at 0; the clip area follows.</summary>
    public override void MoveRelative(Vector3 relative)
    {
        if (!float.IsFinite(relative.X) || !float.IsFinite(relative.Y) || panel is not { } p)
        {
            return;
        }

        Vector3 at = Transform.LocalPosition;
        // a rectangle given the wrong way round clamps to its first corner rather than throwing
        float x = Math.Min(Math.Max(at.X + relative.X, minXY_.X), Math.Max(minXY_.X, maxXY_.X));
        float y = Math.Min(Math.Max(at.Y + relative.Y, minXY_.Y), Math.Max(minXY_.Y, maxXY_.Y));
        Transform.LocalPosition = new Vector3(x, y, 0f);
        p.clipOffset = new Vector2(-x, -y);
        UpdateScrollbars(false);
    }
}
