using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Lays its children out in a table whose cells fit their content: each column as wide as its widest
/// child, each row as tall as its tallest, <see cref="padding"/> around every cell, rows going down (or up),
/// <see cref="columns"/> per row (0: one row). A child sits in its cell by <see cref="cellAlignment"/>; the
/// table sits on its <see cref="pivot"/>. It lays out when it first runs and again when asked.
/// </summary>
/// <remarks>Thread: main only. Its reposition handler is dropped when it is destroyed.</remarks>
public class UITable : UILayoutContainer, ITemplateFields
{
    public enum Direction
    {
        Down,
        Up,
    }

    /// <summary>Told after a layout.</summary>
    public delegate void OnReposition();

    public int columns;
    public Direction direction = Direction.Down;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;
    public Vector2 padding;
    public OnReposition? onReposition;

    /// <summary>Takes "columns", "direction", "sorting", "pivot", "cellAlignment", "hideInactive", "keepWithinPanel" and "padding".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        columns = f.IntField("columns", columns);
        direction = f.EnumField("direction", direction);
        sorting = f.EnumField("sorting", sorting);
        pivot = f.EnumField("pivot", pivot);
        cellAlignment = f.EnumField("cellAlignment", cellAlignment);
        hideInactive = f.BoolField("hideInactive", hideInactive);
        keepWithinPanel = f.BoolField("keepWithinPanel", keepWithinPanel);
        padding = f.Vector2Field("padding", padding);
    }

    /// <summary>The children that take cells, in layout order.</summary>
    protected override void Repositioned() => onReposition?.Invoke();

    protected override void OnDestroy() => onReposition = null;

    protected override void Layout(List<Transform> children)
    {
        int count = children.Count;
        if (count == 0)
        {
            return;
        }

        int cols = columns > 0 ? columns : count;
        int rows = (count + cols - 1) / cols;
        var bounds = new Bounds[count];
        var widths = new float[cols];
        var heights = new float[rows];
        for (int i = 0; i < count; i++)
        {
            Transform t = children[i];
            Bounds b = UITools.CalculateRelativeWidgetBounds(t, t, !hideInactive);
            bounds[i] = b;
            widths[i % cols] = MathF.Max(widths[i % cols], b.Size.X);
            heights[i / cols] = MathF.Max(heights[i / cols], b.Size.Y);
        }

        Vector2 align = UIWidget.GetPivotOffset(cellAlignment);
        float totalWidth = 0f, totalHeight = 0f;
        for (int c = 0; c < cols; c++)
        {
            totalWidth += widths[c] + (padding.X * 2f);
        }

        for (int r = 0; r < rows; r++)
        {
            totalHeight += heights[r] + (padding.Y * 2f);
        }

        float y = 0f;
        for (int r = 0; r < rows; r++)
        {
            float x = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = (r * cols) + c;
                if (i >= count)
                {
                    break;
                }

                Bounds b = bounds[i];
                // the cell's free room is shared by the cell alignment
                float left = x + padding.X + ((widths[c] - b.Size.X) * align.X);
                float room = heights[r] - b.Size.Y;
                float top = y + padding.Y + (room * (direction == Direction.Down ? 1f - align.Y : align.Y));
                Transform t = children[i];
                Vector3 p = t.LocalPosition;
                float px = left - b.Min.X;
                float py = direction == Direction.Down ? -top - b.Max.Y : top - b.Min.Y;
                t.LocalPosition = new Vector3(px, py, p.Z);
                x += widths[c] + (padding.X * 2f);
            }

            y += heights[r] + (padding.Y * 2f);
        }

        if (pivot == UIWidget.Pivot.TopLeft && direction == Direction.Down)
        {
            return;
        }

        // the whole table is put on the pivot: from its top-left corner (bottom-left when it grows up)
        Vector2 po = UIWidget.GetPivotOffset(pivot);
        float fx = totalWidth * po.X;
        float fy = direction == Direction.Down ? -totalHeight * (1f - po.Y) : totalHeight * po.Y;
        for (int i = 0; i < count; i++)
        {
            Transform t = children[i];
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X - fx, p.Y - fy, p.Z);
        }
    }
}
