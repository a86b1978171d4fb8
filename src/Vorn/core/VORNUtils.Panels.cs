using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Core;

public static partial class VORNUtils
{
    private const int AnchorChainLimit = 9;

    /// <summary>Orders panels by their stored depth.</summary>
    /// <remarks>Compares the depths instead of subtracting them, so extreme depths cannot overflow.</remarks>
    public sealed class CompareSubPanels : IComparer<UIPanel>
    {
        public static CompareSubPanels Instance { get; } = new();

        public int Compare(UIPanel? left, UIPanel? right) => (left?.depth ?? 0).CompareTo(right?.depth ?? 0);
    }

    /// <summary>The panels on target and its descendants (inactive ones too when asked) by depth, ties in hierarchy order; none when there are none.</summary>
    public static List<UIPanel>? GetPanelSorted(GameObject? target, bool includeInactive = false)
    {
        if (!EngineObject.IsAlive(target))
        {
            return null;
        }

        var panels = new List<UIPanel>();
        target.GetComponentsInChildren(includeInactive, panels);
        return Sorted(panels);
    }

    /// <summary>The panels on target and its ancestors by depth; none when there are none.</summary>
    public static List<UIPanel>? GetParentPanelSorted(GameObject? target, bool includeInactive = false)
    {
        if (!EngineObject.IsAlive(target))
        {
            return null;
        }

        var panels = new List<UIPanel>();
        var scratch = new List<UIPanel>();
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            t.GameObject.GetComponents(scratch);
            panels.AddRange(scratch);
        }

        return Sorted(panels);
    }

    /// <summary>Gives the panels under obj, inactive ones included, the depths depth, depth + 1, … in their sorted order.</summary>
    public static void SetTargetMinPanel(GameObject? obj, int depth)
    {
        if (GetPanelSorted(obj, true) is not { } panels)
        {
            return;
        }

        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].depth = depth + i;
        }
    }

    /// <summary>The highest panel depth under obj; -1 without panels.</summary>
    public static int GetMaxTargetDepth(GameObject? obj, bool includeInactive = false) =>
        GetPanelSorted(obj, includeInactive) is { } panels ? panels[^1].depth : -1;

    public static GameObject? GetPanelDepthMaxMin(GameObject? target, bool maxDepth, bool includeInactive) =>
        Pick(GetPanelSorted(target, includeInactive), maxDepth);

    public static GameObject? GetParentPanelDepthMaxMin(GameObject? target, bool maxDepth, bool includeInactive) =>
        Pick(GetParentPanelSorted(target, includeInactive), maxDepth);

    /// <summary>
    /// Refreshes every anchored rectangle under rootNode (active ones) so that targets come before the
    /// rectangles anchored to them: orders are counted per update mode (on enable, on update, on start), then
    /// the rectangles are refreshed mode by mode in the order on enable, on start, on update.
    /// </summary>
    public static void ResetAndUpdateAllAnchors(GameObject? rootNode)
    {
        if (!EngineObject.IsAlive(rootNode))
        {
            return;
        }

        OrderTable onEnable = new(), onUpdate = new(), onStart = new();
        var rects = new List<UIRect>();
        rootNode.GetComponentsInChildren(false, rects);
        foreach (UIRect rect in rects)
        {
            if (rect.isAnchored)
            {
                (rect.updateAnchors switch
                {
                    UIRect.AnchorUpdate.OnEnable => onEnable,
                    UIRect.AnchorUpdate.OnStart => onStart,
                    _ => onUpdate,
                }).Enter(rect, 0);
            }
        }

        foreach (OrderTable table in (ReadOnlySpan<OrderTable>)[onEnable, onUpdate, onStart])
        {
            // the table grows while it is walked: targets reached through anchors join it
            for (int i = 0; i < table.Count; i++)
            {
                CalculateRectOrder(table, table.RectAt(i), 1);
            }
        }

        foreach (OrderTable table in (ReadOnlySpan<OrderTable>)[onEnable, onStart, onUpdate])
        {
            foreach (UIRect rect in table.ByOrder())
            {
                rect.ResetAndUpdateAnchors();
            }
        }
    }

    /// <summary>The rectangle's order: 1 more than the largest of its targets', counted over at most eight rectangles of a chain.</summary>
    internal static int CalculateRectOrder(OrderTable table, UIRect? rect, int stackDepth)
    {
        if (rect is null)
        {
            return 0;
        }

        int known = table.OrderOf(rect);
        if (known > 0)
        {
            return known;
        }

        if (stackDepth + 1 > AnchorChainLimit)
        {
            return 0;
        }

        int order = 0;
        foreach (UIRect.AnchorPoint point in (ReadOnlySpan<UIRect.AnchorPoint>)[rect.leftAnchor, rect.rightAnchor, rect.topAnchor, rect.bottomAnchor])
        {
            if (point.target is { } target)
            {
                UIRect? targetRect = point.rect ?? target.GameObject.GetComponent<UIRect>();
                order = Math.Max(order, CalculateRectOrder(table, targetRect, stackDepth + 1));
            }
        }

        table.Enter(rect, order + 1);
        return order + 1;
    }

    /// <summary>The picture at filePath in the data folder on the sprite, as a one-sprite atlas named spriteName.</summary>
    public static void SetHeadIcon(UISprite? sprite, string? filePath, string? spriteName) => WebManager.SetUISpriteRGBA(filePath, sprite, spriteName);

    /// <summary>The picture at filePath in the data folder as the texture widget's main texture.</summary>
    public static void SetHeadTexture(UITexture? texture, string? filePath, string? textureName) => WebManager.SetUITextureRGBA(filePath, texture, textureName);

    private static GameObject? Pick(List<UIPanel>? panels, bool maxDepth) =>
        panels is null ? null : (maxDepth ? panels[^1] : panels[0]).GameObject;

    // stable: equal depths keep their hierarchy order
    private static List<UIPanel>? Sorted(List<UIPanel> panels)
    {
        if (panels.Count == 0)
        {
            return null;
        }

        for (int i = 1; i < panels.Count; i++)
        {
            UIPanel p = panels[i];
            int j = i - 1;
            while (j >= 0 && CompareSubPanels.Instance.Compare(panels[j], p) > 0)
            {
                panels[j + 1] = panels[j];
                j--;
            }

            panels[j + 1] = p;
        }

        return panels;
    }

    /// <summary>One anchor refresh's map from rectangle to order number, kept in the order rectangles joined it.</summary>
    internal sealed class OrderTable
    {
        private readonly List<UIRect> _rects = [];
        private readonly List<int> _orders = [];
        private readonly Dictionary<UIRect, int> _index = [];

        public int Count => _rects.Count;

        public UIRect RectAt(int i) => _rects[i];

        public int OrderOf(UIRect rect) => _index.TryGetValue(rect, out int i) ? _orders[i] : 0;

        public void Enter(UIRect rect, int order)
        {
            if (_index.TryGetValue(rect, out int i))
            {
                _orders[i] = order;
                return;
            }

            _index[rect] = _rects.Count;
            _rects.Add(rect);
            _orders.Add(order);
        }

        /// <summary>The rectangles by order number, ties in table order.</summary>
        public List<UIRect> ByOrder()
        {
            var positions = new List<int>(_rects.Count);
            for (int i = 0; i < _rects.Count; i++)
            {
                positions.Add(i);
            }

            positions.Sort((a, b) => _orders[a] != _orders[b] ? _orders[a].CompareTo(_orders[b]) : a.CompareTo(b));
            var ordered = new List<UIRect>(positions.Count);
            foreach (int p in positions)
            {
                ordered.Add(_rects[p]);
            }

            return ordered;
        }
    }
}
