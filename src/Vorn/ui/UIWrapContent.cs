using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A long list from a few items: its children are laid out <see cref="itemSize"/> apart along the scroll
/// view's direction, and whenever the window moves an item that fell more than half the pool's length
/// behind is moved to the front and told its new place through <see cref="onInitializeItem"/>. Item
/// places count from 0 to the right, and from 0 down to negative numbers downwards; with
/// <see cref="minIndex"/> below <see cref="maxIndex"/> the places stay in that range, and the scroll view is
/// then kept within its ends.
/// </summary>
/// <remarks>
/// Thread: main only, when the scroll view's panel moves its clip area. With <see cref="cullContent"/> items
/// outside the window are switched off (not one being pressed). Its handler is dropped when it is destroyed.
/// </remarks>
public class UIWrapContent : Behaviour, ITemplateFields
{
    private const string LogTag = "UIWrapContent";

    /// <summary>Told of an item, its slot in the pool and its place in the list.</summary>
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    public bool cullContent = true;
    public int minIndex;
    public int maxIndex;
    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;

    protected readonly List<Transform> mChildren = new();
    protected UIPanel? mPanel;
    protected UIScrollView? mScroll;
    protected bool mHorizontal;
    protected bool mFirstTime = true;

    private UIPanel.OnClippingMoved? _onMove;

    /// <summary>Takes "itemSize", "cullContent", "minIndex", "maxIndex" and "hideInactive".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        itemSize = f.IntField("itemSize", itemSize);
        cullContent = f.BoolField("cullContent", cullContent);
        minIndex = f.IntField("minIndex", minIndex);
        maxIndex = f.IntField("maxIndex", maxIndex);
        hideInactive = f.BoolField("hideInactive", hideInactive);
    }

    /// <summary>Takes the children in the order they lie along the scroll direction and lays them out from the start.</summary>
    public virtual void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView())
        {
            return;
        }

        Collect();
        if (mHorizontal)
        {
            mChildren.Sort(UIGrid.SortHorizontal);
        }
        else
        {
            mChildren.Sort(UIGrid.SortVertical);
        }

        ResetChildPositions();
    }

    /// <summary>Takes the children by name and lays them out from the start.</summary>
    public virtual void SortAlphabetically()
    {
        if (!CacheScrollView())
        {
            return;
        }

        Collect();
        mChildren.Sort(UIGrid.SortByName);
        ResetChildPositions();
    }

    /// <summary>
    /// The panel's view along the scroll direction in this object's space: one item size past its first edge
    /// and past its second, and its centre.
    /// </summary>
    protected (float Low, float High, float Centre) ViewAlong(UIPanel panel)
    {
        Vector3[] corners = panel.worldCorners;
        Vector3 c0 = Transform.InverseTransformPoint(corners[0]);
        Vector3 c2 = Transform.InverseTransformPoint(corners[2]);
        float a = mHorizontal ? c0.X : c0.Y, b = mHorizontal ? c2.X : c2.Y;
        return (a - itemSize, b + itemSize, (a + b) * 0.5f);
    }

    /// <summary>Tells every collected item its slot and place again, so the scripts refill them where they are.</summary>
    public void UpdateCurrentItems()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            UpdateItem(mChildren[i], i);
        }
    }

    /// <summary>Moves the items that fell behind the window to its front, telling each of its new place.</summary>
    public virtual void WrapContent()
    {
        if (mPanel is not { IsDestroyed: false } panel || mChildren.Count == 0 || itemSize <= 0)
        {
            return;
        }

        float extents = itemSize * mChildren.Count * 0.5f;
        (float min, float max, float mid) = ViewAlong(panel);
        bool allWithinRange = true;
        float ext2 = extents * 2f;
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform t = mChildren[i];
            if (!EngineObject.IsAlive(t))
            {
                continue;
            }

            Vector3 pos = t.LocalPosition;
            float at = mHorizontal ? pos.X : pos.Y;
            float distance = at - mid;
            if (distance < -extents || distance > extents)
            {
                // several jumps at once when the window moved further than the pool is long
                float jumps = MathF.Round((mid - at) / ext2);
                if (jumps == 0f)
                {
                    jumps = distance < 0f ? 1f : -1f;
                }

                float moved = at + (jumps * ext2);
                int realIndex = (int)MathF.Round(moved / itemSize);
                if (minIndex != maxIndex && (realIndex < minIndex || realIndex > maxIndex))
                {
                    // past an end: the item takes the nearest place of the list that keeps the pool's order
                    allWithinRange = false;
                    realIndex = IntoRange(realIndex, mChildren.Count);
                    moved = realIndex * (float)itemSize;
                }

                if (minIndex == maxIndex || (minIndex <= realIndex && realIndex <= maxIndex))
                {
                    t.LocalPosition = mHorizontal ? pos with { X = moved } : pos with { Y = moved };
                    at = moved;
                    UpdateItem(t, i);
                }
                else
                {
                    allWithinRange = false;
                }
            }
            else if (mFirstTime)
            {
                UpdateItem(t, i);
            }

            if (cullContent && !UICamera.IsPressed(t.GameObject))
            {
                UITools.SetActive(t.GameObject, at > min && at < max);
            }
        }

        if (mScroll is { IsDestroyed: false } scroll)
        {
            scroll.restrictWithinPanel = !allWithinRange;
            scroll.InvalidateBounds();
        }
    }

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        if (mPanel is not null)
        {
            _onMove ??= OnMove;
            mPanel.onClipMove -= _onMove;
            mPanel.onClipMove += _onMove;
        }

        mFirstTime = false;
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null && _onMove is not null)
        {
            mPanel.onClipMove -= _onMove;
        }

        onInitializeItem = null;
    }

    /// <summary>The place within [<see cref="minIndex"/>, <see cref="maxIndex"/>] a whole number of pools away from <paramref name="index"/>.</summary>
    private int IntoRange(int index, int pool)
    {
        long i = index;
        if (i < minIndex)
        {
            i += pool * ((minIndex - i + pool - 1) / pool);
        }

        if (i > maxIndex)
        {
            i -= pool * ((i - maxIndex + pool - 1) / pool);
        }

        return (int)i;
    }

    /// <summary>Tells the handler of an item's slot and place.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is not { } handler)
        {
            return;
        }

        Vector3 p = item.LocalPosition;
        int realIndex = itemSize > 0 ? (int)MathF.Round((mHorizontal ? p.X : p.Y) / itemSize) : 0;
        try
        {
            handler(item.GameObject, index, realIndex);
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "item handler of {0} failed: {1}", Name, e);
        }
    }

    /// <summary>Finds the panel and scroll view above; false without them.</summary>
    protected bool CacheScrollView()
    {
        mPanel = UIPanel.Find(Transform);
        mScroll = mPanel?.GetComponent<UIScrollView>();
        if (mScroll is null)
        {
            return false;
        }

        mHorizontal = mScroll.movement == UIScrollView.Movement.Horizontal;
        return true;
    }

    /// <summary>Gathers the children (the active ones only with <see cref="hideInactive"/>) in hierarchy order.</summary>
    protected void Collect()
    {
        mChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform t = Transform.GetChild(i);
            if (!hideInactive || t.GameObject.ActiveSelf)
            {
                mChildren.Add(t);
            }
        }
    }

    /// <summary>Lays the collected items out from the start and tells each of its place.</summary>
    protected virtual void ResetChildPositions()
    {
        if (itemSize <= 0)
        {
            VORNLog.Warning(LogTag, "{0} has no item size ({1}): its items stay where they are", Name, itemSize);
            return;
        }

        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform t = mChildren[i];
            t.LocalPosition = mHorizontal ? new Vector3(i * itemSize, 0f, 0f) : new Vector3(0f, -i * itemSize, 0f);
            UpdateItem(t, i);
        }
    }

    private void OnMove(UIPanel panel) => WrapContent();
}
