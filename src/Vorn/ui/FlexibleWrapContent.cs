using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A long vertical list from a few items of different heights. Each item keeps the list place it shows
/// (its real index, counting down from -1 at the top); as the window moves, items that left it at one end
/// go to the other end, one list length (the items' heights added up) away, take the next place there and
/// are told through <see cref="onInitializeItem"/>. With <see cref="minIndex"/> and <see cref="maxIndex"/>
/// apart the places stay within them and the scroll view then stops at the list's ends.
/// </summary>
/// <remarks>
/// Thread: main only, when the scroll view's panel moves its clip area. Nothing is laid out until the
/// scripts sort the items. A pass that moves every item runs again at once, at most once per item: a window
/// that jumped further than the whole pool is caught up within the frame, never looped on.
/// </remarks>
public class FlexibleWrapContent : Behaviour, ITemplateFields
{
    private const string LogTag = "FlexibleWrapContent";

    /// <summary>The stand-in for "the place the item already has" in <see cref="UpdateItem"/>.</summary>
    public const int KeepRealIndex = 99999999;

    /// <summary>Told of an item, its slot in the pool and its place in the list.</summary>
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    /// <summary>Told after a pass that scrolling caused.</summary>
    public delegate void OnScroll();

    public int itemSize = 100;
    public bool cullContent = true;
    public int maxIndex;
    public int minIndex;
    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;
    public OnScroll? onScroll;

    protected readonly List<Transform> mChildren = new();
    protected readonly List<int> realIndexList = new();
    protected readonly List<int> sortedIndex = new();
    protected UIPanel? mPanel;
    protected UIScrollView? mScroll;
    protected bool mLateWrap;
    protected Vector2 mClipOffset;

    private readonly List<UIWidget?> _widgets = new();
    private UIPanel.OnClippingMoved? _onMove;
    private bool _warnedSize;

    /// <summary>Places in the pool, ordered by their real index, largest (topmost) first.</summary>
    public IReadOnlyList<int> SortedPlaces => sortedIndex;

    /// <summary>The real index of each item, by its place in the pool.</summary>
    public IReadOnlyList<int> RealIndices => realIndexList;

    /// <summary>The collected items, in pool order.</summary>
    public IReadOnlyList<Transform> Items => mChildren;

    /// <summary>Takes "itemSize", "cullContent", "minIndex", "maxIndex" and "hideInactive".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        itemSize = f.IntField("itemSize", itemSize);
        cullContent = f.BoolField("cullContent", cullContent);
        minIndex = f.IntField("minIndex", minIndex);
        maxIndex = Math.Max(minIndex, f.IntField("maxIndex", maxIndex));
        hideInactive = f.BoolField("hideInactive", hideInactive);
    }

    /// <summary>Takes the children top to bottom, numbers them from -1 and lays them out; with <paramref name="update"/> each is told.</summary>
    public virtual void SortBasedOnScrollMovement(bool update)
    {
        if (!CacheScrollView())
        {
            return;
        }

        Collect();
        mChildren.Sort(UIGrid.SortVertical);
        AfterSort(update);
    }

    /// <summary>As <see cref="SortBasedOnScrollMovement"/>, the children taken by name.</summary>
    public virtual void SortAlphabetically(bool update)
    {
        if (!CacheScrollView())
        {
            return;
        }

        Collect();
        mChildren.Sort(UIGrid.SortByName);
        AfterSort(update);
    }

    /// <summary>Numbers the items -1, -2, ... in pool order.</summary>
    public virtual void ResetRealIndexList()
    {
        realIndexList.Clear();
        sortedIndex.Clear();
        for (int i = 0; i < mChildren.Count; i++)
        {
            realIndexList.Add(-1 - i);
            sortedIndex.Add(i);
        }
    }

    /// <summary>Puts item i at (0, -i × <see cref="itemSize"/>); with <paramref name="update"/> each is told its place.</summary>
    public virtual void ResetChildPositions(bool update)
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform t = mChildren[i];
            t.LocalPosition = new Vector3(0f, -i * (float)itemSize, 0f);
            if (update)
            {
                UpdateItem(t, i, KeepRealIndex);
            }
        }
    }

    /// <summary>Moves the items that left the window at one end to the other, telling each of its new place.</summary>
    public virtual void WrapContent()
    {
        // every pass that moves all items repeats; a pool of n items catches up any jump within n + 1 passes
        int passes = mChildren.Count + 1;
        while (WrapPass() && --passes > 0)
        {
        }

        if (passes == 0)
        {
            mClipOffset = mPanel is { IsDestroyed: false } p ? p.clipOffset : mClipOffset;
            mLateWrap = false;
        }
    }

    /// <summary>Tells the handler of an item's slot and place; <see cref="KeepRealIndex"/> stands for its stored place.</summary>
    public virtual void UpdateItem(Transform item, int index, int realIndex)
    {
        if (onInitializeItem is not { } handler)
        {
            return;
        }

        if (realIndex == KeepRealIndex)
        {
            realIndex = index >= 0 && index < realIndexList.Count ? realIndexList[index] : 0;
        }

        try
        {
            handler(item.GameObject, index, realIndex);
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "item handler of {0} failed: {1}", Name, e);
        }
    }

    protected override void Start()
    {
        CacheScrollView();
        if (mPanel is { } panel)
        {
            mClipOffset = panel.clipOffset;
            if (mScroll is not null)
            {
                _onMove ??= OnMove;
                panel.onClipMove -= _onMove;
                panel.onClipMove += _onMove;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null && _onMove is not null)
        {
            mPanel.onClipMove -= _onMove;
        }

        onInitializeItem = null;
        onScroll = null;
    }

    /// <summary>Finds the panel and scroll view above; false without a scroll view or with one that moves only across.</summary>
    protected bool CacheScrollView()
    {
        mPanel = UIPanel.Find(Transform);
        mScroll = mPanel?.GetComponent<UIScrollView>();
        return mScroll is not null && mScroll.movement != UIScrollView.Movement.Horizontal;
    }

    private void OnMove(UIPanel panel)
    {
        WrapContent();
        if (onScroll is { } scrolled)
        {
            try
            {
                scrolled();
            }
            catch (Exception e)
            {
                VORNLog.Error(LogTag, "scroll handler of {0} failed: {1}", Name, e);
            }
        }
    }

    private void AfterSort(bool update)
    {
        ResetRealIndexList();
        ResetChildPositions(update);
    }

    private void Collect()
    {
        mChildren.Clear();
        _widgets.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform t = Transform.GetChild(i);
            if (!hideInactive || t.GameObject.ActiveInHierarchy)
            {
                mChildren.Add(t);
            }
        }
    }

    private UIWidget? WidgetOf(int place)
    {
        // the widgets are looked up once per collection, in the order the sort left the items
        if (_widgets.Count != mChildren.Count)
        {
            _widgets.Clear();
            for (int i = 0; i < mChildren.Count; i++)
            {
                _widgets.Add(mChildren[i].GetComponent<UIWidget>());
            }
        }

        return _widgets[place];
    }

    private float HeightOf(int place, out float pivotY)
    {
        UIWidget? w = WidgetOf(place);
        if (w is null || w.IsDestroyed)
        {
            pivotY = 0.5f;
            return 0f;
        }

        pivotY = w.pivotOffset.Y;
        float h = w.height;
        return float.IsFinite(h) && h > 0f ? h : 0f;
    }

    /// <returns>Whether every item moved, so that the pass is to run again.</returns>
    private bool WrapPass()
    {
        int n = mChildren.Count;
        if (n == 0 || mPanel is not { IsDestroyed: false } panel || realIndexList.Count != n || sortedIndex.Count != n)
        {
            return false;
        }

        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            total += HeightOf(i, out _);
        }

        if (total <= 0f)
        {
            if (!_warnedSize)
            {
                _warnedSize = true;
                VORNLog.Warning(LogTag, "{0}: its items have no height, so nothing wraps", Name);
            }

            return false;
        }

        float half = total * 0.5f;
        Vector3[] corners = panel.worldCorners;
        float c0 = Transform.InverseTransformPoint(corners[0]).Y;
        float c2 = Transform.InverseTransformPoint(corners[2]).Y;
        float centreY = (c0 + c2) * 0.5f;
        float viewHalf = panel.GetViewSize().Y * 0.5f;
        bool down = mClipOffset.Y - panel.clipOffset.Y >= 0f;
        int lowest = int.MaxValue, highest = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            lowest = Math.Min(lowest, realIndexList[i]);
            highest = Math.Max(highest, realIndexList[i]);
        }

        bool limited = minIndex != maxIndex;
        int lastPlace = sortedIndex[down ? n - 1 : 0];
        bool edgeActive = mChildren[lastPlace].GameObject.ActiveSelf;
        int moved = 0;
        bool stoppedAtFirst = false;
        for (int step = 0; step < n; step++)
        {
            int p = down ? step : n - 1 - step;
            int place = sortedIndex[p];
            Transform item = mChildren[place];
            float h = HeightOf(place, out float f);
            Vector3 pos = item.LocalPosition;
            float d = pos.Y - centreY;
            int next;
            float shift;
            if (down)
            {
                if (d < MathF.Max(viewHalf + (f * h), half - ((1f - f) * h)))
                {
                    stoppedAtFirst = step == 0;
                    break;
                }

                next = lowest - 1;
                shift = -2f * half;
            }
            else
            {
                if (d > MathF.Min(-viewHalf - ((1f - f) * h), (f * h) - half))
                {
                    stoppedAtFirst = step == 0;
                    break;
                }

                next = highest + 1;
                shift = 2f * half;
            }

            if (limited && (next < minIndex || next > maxIndex))
            {
                edgeActive = false;
                break;
            }

            item.LocalPosition = pos with { Y = pos.Y + shift };
            realIndexList[place] = next;
            lowest = Math.Min(lowest, next);
            highest = Math.Max(highest, next);
            moved++;
            UpdateItem(item, p, next);
        }

        if (stoppedAtFirst)
        {
            int first = realIndexList[sortedIndex[down ? 0 : n - 1]];
            if (first == minIndex || first == maxIndex)
            {
                edgeActive = false;
            }
        }

        if (moved > 0)
        {
            SortPlacesByRealIndex();
        }

        if (mScroll is { IsDestroyed: false } scroll)
        {
            scroll.InvalidateBounds();
        }

        if (moved == n)
        {
            mLateWrap = true;
            return true;
        }

        mClipOffset = panel.clipOffset;
        if (mScroll is { IsDestroyed: false } s)
        {
            s.restrictWithinPanel = mLateWrap || !edgeActive;
        }

        mLateWrap = false;
        return false;
    }

    // the order changes by whole runs moved from one end to the other, so an insertion sort is near linear
    private void SortPlacesByRealIndex()
    {
        for (int i = 1; i < sortedIndex.Count; i++)
        {
            int place = sortedIndex[i];
            int key = realIndexList[place];
            int j = i - 1;
            while (j >= 0 && realIndexList[sortedIndex[j]] < key)
            {
                sortedIndex[j + 1] = sortedIndex[j];
                j--;
            }

            sortedIndex[j + 1] = place;
        }
    }
}
