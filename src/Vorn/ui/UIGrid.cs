using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Lays its children out in cells of <see cref="cellWidth"/> by <see cref="cellHeight"/>: along a row (or a
/// column) and, with <see cref="maxPerLine"/>, wrapping to the next; the block sits on its
/// <see cref="pivot"/>. It lays out when it first runs and again when <see cref="repositionNow"/> is set.
/// </summary>
/// <remarks>Thread: main only. Its reposition handler is dropped when it is destroyed.</remarks>
public class UIGrid : UILayoutContainer, ITemplateFields
{
    public enum Arrangement
    {
        Horizontal,
        Vertical,
        CellSnap,
    }

    public enum Sorting
    {
        None,
        Alphabetic,
        Horizontal,
        Vertical,
        Custom,
    }

    /// <summary>Told after a layout.</summary>
    public delegate void OnReposition();

    public Arrangement arrangement = Arrangement.Horizontal;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;

    /// <summary>Cells per row (or column) before wrapping; 0 never wraps.</summary>
    public int maxPerLine;

    public float cellWidth = 200f;
    public float cellHeight = 200f;

    public OnReposition? onReposition;

    /// <summary>Takes "arrangement", "sorting", "pivot", "maxPerLine", "cellWidth", "cellHeight", "hideInactive" and "keepWithinPanel".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        arrangement = f.EnumField("arrangement", arrangement);
        sorting = f.EnumField("sorting", sorting);
        pivot = f.EnumField("pivot", pivot);
        maxPerLine = f.IntField("maxPerLine", maxPerLine);
        cellWidth = f.FloatField("cellWidth", cellWidth);
        cellHeight = f.FloatField("cellHeight", cellHeight);
        hideInactive = f.BoolField("hideInactive", hideInactive);
        keepWithinPanel = f.BoolField("keepWithinPanel", keepWithinPanel);
    }

    /// <summary>The children of <paramref name="parent"/> that take cells (the active ones, or all), in the order <paramref name="sorting"/> gives.</summary>
    internal static List<Transform> ChildList(Transform parent, bool hideInactive, Sorting sorting, Comparison<Transform>? custom)
    {
        var list = new List<Transform>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform t = parent.GetChild(i);
            if (!hideInactive || t.GameObject.ActiveSelf)
            {
                list.Add(t);
            }
        }

        Comparison<Transform>? compare = sorting switch
        {
            Sorting.Alphabetic => SortByName,
            Sorting.Horizontal => SortHorizontal,
            Sorting.Vertical => SortVertical,
            Sorting.Custom => custom,
            _ => null,
        };

        // stable, so equal keys keep the children's order
        return compare is null ? list : [.. list.OrderBy(static t => t, Comparer<Transform>.Create(compare))];
    }

    public static int SortByName(Transform a, Transform b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name);

    public static int SortHorizontal(Transform a, Transform b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);

    public static int SortVertical(Transform a, Transform b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);

    protected override void Repositioned() => onReposition?.Invoke();

    protected override void OnDestroy() => onReposition = null;

    protected override void Layout(List<Transform> children)
    {
        int x = 0, y = 0, maxX = 0, maxY = 0;
        float cw = float.IsFinite(cellWidth) ? cellWidth : 0f, ch = float.IsFinite(cellHeight) ? cellHeight : 0f;
        for (int i = 0; i < children.Count; i++)
        {
            Transform t = children[i];
            Vector3 pos = t.LocalPosition;
            if (arrangement == Arrangement.CellSnap)
            {
                if (cw > 0f)
                {
                    pos.X = MathF.Round(pos.X / cw) * cw;
                }

                if (ch > 0f)
                {
                    pos.Y = MathF.Round(pos.Y / ch) * ch;
                }
            }
            else
            {
                // + 0 keeps the first row at 0 rather than -0
                pos = arrangement == Arrangement.Horizontal ? new Vector3(cw * x, (-ch * y) + 0f, pos.Z) : new Vector3(cw * y, (-ch * x) + 0f, pos.Z);
            }

            t.LocalPosition = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }

        if (pivot == UIWidget.Pivot.TopLeft || arrangement == Arrangement.CellSnap)
        {
            return;
        }

        // the block of cells, from the first cell's centre to the last's, is put on the pivot
        Vector2 po = UIWidget.GetPivotOffset(pivot);
        float fx, fy;
        if (arrangement == Arrangement.Horizontal)
        {
            fx = maxX * cw * po.X;
            fy = -maxY * ch * (1f - po.Y);
        }
        else
        {
            fx = maxY * cw * po.X;
            fy = -maxX * ch * (1f - po.Y);
        }

        for (int i = 0; i < children.Count; i++)
        {
            Transform t = children[i];
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X - fx, p.Y - fy, p.Z);
        }
    }
}
