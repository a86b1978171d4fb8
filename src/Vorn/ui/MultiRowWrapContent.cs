using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A recycled grid: <see cref="rowNum"/> items to a line, lines <see cref="UIWrapContent.itemSize"/> apart
/// along the scroll direction and items <see cref="rowWidth"/> apart across it. Whole lines wrap; the
/// children past the last full line are switched off. An item's list place counts line by line from 0
/// at the top left.
/// </summary>
/// <remarks>
/// Thread: main only, as its base. Index bounds are given as item places and compared line by line.
/// </remarks>
public class MultiRowWrapContent : UIWrapContent, ITemplateFields
{
    private const string LogTag = "MultiRowWrapContent";

    /// <summary>Items per line.</summary>
    public int rowNum = 3;

    /// <summary>Distance between the items of a line.</summary>
    public int rowWidth = 100;

    private readonly Dictionary<int, Transform> _lineItems = new();
    private bool _warnedSizes;

    /// <summary>Takes the base's fields and "rowNum" and "rowWidth".</summary>
    void ITemplateFields.ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        rowNum = f.IntField("rowNum", rowNum);
        rowWidth = f.IntField("rowWidth", rowWidth);
    }

    /// <summary>The collected items, in grid order.</summary>
    public IReadOnlyList<Transform> Items => mChildren;

    /// <summary>Takes the children in hierarchy order, as many whole lines as there are, and lays them out.</summary>
    public override void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView() || !Sizes())
        {
            return;
        }

        mChildren.Clear();
        int count = Transform.ChildCount;
        int take = count / rowNum * rowNum;
        for (int i = 0; i < count; i++)
        {
            Transform t = Transform.GetChild(i);
            if (i >= take)
            {
                UITools.SetActive(t.GameObject, false);
            }
            else if (!hideInactive || t.GameObject.ActiveSelf)
            {
                mChildren.Add(t);
            }
        }

        ResetChildPositions();
    }

    /// <summary>Moves the lines that fell behind the window to its front, telling each item of its new place.</summary>
    public override void WrapContent()
    {
        if (mPanel is not { IsDestroyed: false } panel || mChildren.Count == 0 || !Sizes())
        {
            return;
        }

        int n = mChildren.Count;
        int lines = n / rowNum;
        float extents = itemSize * lines * 0.5f;
        float span = extents * 2f;
        if (span <= 0f)
        {
            return;
        }

        (float low, float high, float centre) = ViewAlong(panel);
        int visible = Math.Min((int)(high - low) / itemSize, lines);
        bool limited = minIndex != maxIndex;
        int minLine = minIndex / rowNum, maxLine = maxIndex / rowNum;
        Vector2 clip = panel.clipOffset;
        Vector3 own = Transform.LocalPosition;
        float clipShift = (mHorizontal ? clip.X - own.X : clip.Y - own.Y);
        _lineItems.Clear();
        bool allMoved = true;
        int hidden = 0, lastHiddenLine = -1;
        for (int i = 0; i < n; i++)
        {
            Transform t = mChildren[i];
            if (!EngineObject.IsAlive(t))
            {
                continue;
            }

            Vector3 pos = t.LocalPosition;
            float at = mHorizontal ? pos.X : pos.Y;
            float d = at - centre;
            int line = (int)MathF.Round(at / itemSize);
            if (d < -extents || d > extents)
            {
                float k = d < -extents ? MathF.Ceiling(-(extents + d) / span) : -MathF.Ceiling((d - extents) / span);
                float moved = at + (k * span);
                int movedLine = (int)MathF.Round(moved / itemSize);
                if (limited && (movedLine < minLine || movedLine > maxLine))
                {
                    allMoved = false;
                    line = movedLine;
                }
                else
                {
                    t.LocalPosition = mHorizontal ? pos with { X = moved } : pos with { Y = moved };
                    at = moved;
                    d = at - centre;
                    line = movedLine;
                    UpdateItem(t, i);
                }
            }
            else
            {
                allMoved = false;
                if (mFirstTime)
                {
                    UpdateItem(t, i);
                }
            }

            if (cullContent)
            {
                _lineItems[line] = t;
                float dd = d + clipShift;
                if (!UICamera.IsPressed(t.GameObject))
                {
                    bool fits = mHorizontal ? n <= visible : lines <= visible;
                    bool active = fits || (low < dd && dd < high);
                    UITools.SetActive(t.GameObject, active);
                    if (!active && line != lastHiddenLine)
                    {
                        hidden++;
                        lastHiddenLine = line;
                    }
                }
            }
        }

        if (cullContent && minLine < maxLine && hidden >= visible)
        {
            foreach (KeyValuePair<int, Transform> entry in _lineItems)
            {
                if (entry.Key >= maxLine || entry.Key <= minLine)
                {
                    UITools.SetActive(entry.Value.GameObject, true);
                }
            }
        }

        if (mScroll is { IsDestroyed: false } scroll)
        {
            scroll.restrictWithinPanel = !allMoved;
            scroll.InvalidateBounds();
        }
    }

    /// <summary>Item i goes to its line and column: lines along the scroll direction, columns across.</summary>
    protected override void ResetChildPositions()
    {
        if (!Sizes())
        {
            return;
        }

        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform t = mChildren[i];
            int line = i / rowNum, column = i % rowNum;
            t.LocalPosition = mHorizontal
                ? new Vector3(line * (float)itemSize, -column * (float)rowWidth, 0f)
                : new Vector3(column * (float)rowWidth, -line * (float)itemSize, 0f);
            UpdateItem(t, i);
        }
    }

    /// <summary>
    /// Tells the handler of an item's slot and place: the line times <see cref="rowNum"/> plus the column.
    /// Lines are measured along the scroll direction and columns across it, for both directions.
    /// </summary>
    protected override void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is not { } handler || !Sizes())
        {
            return;
        }

        Vector3 p = item.LocalPosition;
        float along = mHorizontal ? p.X : p.Y, across = mHorizontal ? p.Y : p.X;
        int realIndex = (rowNum * Math.Abs((int)MathF.Round(along / itemSize))) + Math.Abs((int)MathF.Round(across / rowWidth));
        try
        {
            handler(item.GameObject, index, realIndex);
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "item handler of {0} failed: {1}", Name, e);
        }
    }

    private bool Sizes()
    {
        if (itemSize > 0 && rowNum > 0 && rowWidth != 0)
        {
            return true;
        }

        if (_warnedSizes)
        {
            return false;
        }

        _warnedSizes = true;
        VORNLog.Warning(LogTag, "{0} has no usable sizes (item {1}, rows {2}, width {3}): its items stay where they are", Name, itemSize, rowNum, rowWidth);
        return false;
    }
}
