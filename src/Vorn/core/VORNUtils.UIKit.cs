using System.Globalization;
using System.Numerics;
using System.Text;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.Core;

/// <summary>
/// The widget-kit utilities: panels ordered by depth, anchors refreshed in the order their targets need,
/// event-list and slider callbacks for scripts, the button analytics, object paths, whether a pointer is
/// over the UI, pictures from the data folder and a label's Arabic mode.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public static partial class VORNUtils
{
    /// <summary>The analytics action of a button click, press or release.</summary>
    public const int ClickAction = 2;

    private const int MaxPathAncestors = 10;
    private const string WindowLayerMark = "WindowLayer_";
    private const string BigDataFunction = "__G__BIGDATA_RECORD__";

    // a chain of anchors counts at most this deep, so a cycle of anchors ends
    private const int MaxAnchorStack = 9;

    /// <summary>
    /// Whether clicks, presses and releases of buttons are reported to the scripts' "__G__BIGDATA_RECORD__".
    /// Off until the scripts turn it on; it belongs to the run and outlives soft restarts.
    /// </summary>
    public static bool FilterButtonBD
    {
        get => UIKit.Current.FilterButtonBD;
        set => UIKit.Current.FilterButtonBD = value;
    }

    /// <summary>
    /// Reports a button event to the scripts' "__G__BIGDATA_RECORD__" with the object's path, the action and
    /// the extra text, while <see cref="FilterButtonBD"/> is on and the scripts define the function.
    /// </summary>
    public static void BigDataRecord(GameObject? go, int action, string other = "")
    {
        if (!EngineObject.IsAlive(go) || !FilterButtonBD)
        {
            return;
        }

        if (LuaManager.Instance?.GetLuaState() is not { } state)
        {
            return;
        }

        using Lua.LuaFunction? record = state.GetFunction(BigDataFunction);
        record?.Call(GetFullPath(go), action, other);
    }

    /// <summary>
    /// The object's name, then its ancestors' names upwards (at most ten), joined by "/", stopping before
    /// the first ancestor whose name contains "WindowLayer_": "Button/Grid/Panel". Empty for none.
    /// </summary>
    public static string GetFullPath(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return "";
        }

        var path = new StringBuilder(go.Name);
        Transform? t = go.Transform.Parent;
        for (int n = 0; n < MaxPathAncestors && t is not null; n++, t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (name.Contains(WindowLayerMark, StringComparison.Ordinal))
            {
                break;
            }

            path.Append('/').Append(name);
        }

        return path.ToString();
    }

    /// <summary>
    /// The path from below the ancestor named <paramref name="rootName"/> down to the object (at most ten
    /// ancestors): "Grid/Button" under "Panel". Empty for none.
    /// </summary>
    public static string GetChildPath(GameObject? go, string? rootName)
    {
        if (!EngineObject.IsAlive(go))
        {
            return "";
        }

        var path = new StringBuilder(go.Name);
        Transform? t = go.Transform.Parent;
        for (int n = 0; n < MaxPathAncestors && t is not null; n++, t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (string.Equals(name, rootName, StringComparison.Ordinal))
            {
                break;
            }

            path.Insert(0, '/').Insert(0, name);
        }

        return path.ToString();
    }

    /// <summary>The panels on <paramref name="target"/> and below it by depth, lowest first; none when there is none.</summary>
    public static List<UIPanel>? GetPanelSorted(GameObject? target, bool includeInactive = false)
    {
        if (!EngineObject.IsAlive(target))
        {
            return null;
        }

        return Sorted(target.GetComponentsInChildren<UIPanel>(includeInactive));
    }

    /// <summary>The panels on <paramref name="target"/> and above it by depth, lowest first; none when there is none.</summary>
    public static List<UIPanel>? GetParentPanelSorted(GameObject? target, bool includeInactive = false)
    {
        if (!EngineObject.IsAlive(target))
        {
            return null;
        }

        var panels = new List<UIPanel>();
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
        {
            if ((includeInactive || t.GameObject.ActiveInHierarchy) && t.GameObject.GetComponent<UIPanel>() is { } panel)
            {
                panels.Add(panel);
            }
        }

        return Sorted([.. panels]);
    }

    /// <summary>Gives the panels on and below <paramref name="obj"/> (inactive ones too) the depths depth, depth + 1, … in their depth order.</summary>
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

    /// <summary>The highest panel depth on and below <paramref name="obj"/>; -1 when it has no panel.</summary>
    public static int GetMaxTargetDepth(GameObject? obj, bool includeInactive = false) =>
        GetPanelSorted(obj, includeInactive) is { } panels ? panels[^1].depth : -1;

    /// <summary>The object of the deepest (or, without <paramref name="maxDepth"/>, the shallowest) panel on and below <paramref name="target"/>.</summary>
    public static GameObject? GetPanelDepthMaxMin(GameObject? target, bool maxDepth, bool includeInactive) =>
        Pick(GetPanelSorted(target, includeInactive), maxDepth);

    /// <summary>The same over <paramref name="target"/> and its ancestors.</summary>
    public static GameObject? GetParentPanelDepthMaxMin(GameObject? target, bool maxDepth, bool includeInactive) =>
        Pick(GetParentPanelSorted(target, includeInactive), maxDepth);

    /// <summary>
    /// Resets and applies the anchors of every anchored rectangle on <paramref name="rootNode"/> and its active
    /// descendants, each after the rectangles it is anchored to: the rectangles that update on enable, then
    /// those on start, then those on update.
    /// </summary>
    public static void ResetAndUpdateAllAnchors(GameObject? rootNode)
    {
        if (!EngineObject.IsAlive(rootNode))
        {
            return;
        }

        var onEnable = new RectOrderTable();
        var onUpdate = new RectOrderTable();
        var onStart = new RectOrderTable();
        UIRect[] rects = rootNode.GetComponentsInChildren<UIRect>();
        for (int i = 0; i < rects.Length; i++)
        {
            UIRect rect = rects[i];
            if (!rect.isAnchored)
            {
                continue;
            }

            RectOrderTable table = rect.updateAnchors switch
            {
                UIRect.AnchorUpdate.OnEnable => onEnable,
                UIRect.AnchorUpdate.OnStart => onStart,
                _ => onUpdate,
            };
            table.Enter(rect, 0);
        }

        foreach (RectOrderTable table in (ReadOnlySpan<RectOrderTable>)[onEnable, onUpdate, onStart])
        {
            // the table grows while it is counted, and what joins it is counted too
            for (int i = 0; i < table.Count; i++)
            {
                CalculateRectOrder(table, table.RectAt(i), 1);
            }
        }

        foreach (RectOrderTable table in (ReadOnlySpan<RectOrderTable>)[onEnable, onStart, onUpdate])
        {
            foreach (UIRect rect in table.InOrder())
            {
                rect.ResetAndUpdateAnchors();
            }
        }
    }

    /// <summary>
    /// The refresh order of <paramref name="rect"/>: one more than the highest of its anchor targets', so
    /// targets come first; recorded in <paramref name="table"/>. Chains deeper than eight count as ending.
    /// </summary>
    internal static int CalculateRectOrder(RectOrderTable table, UIRect? rect, int stackDepth = 1)
    {
        if (rect is null)
        {
            return 0;
        }

        if (table.TryGet(rect, out int known) && known > 0)
        {
            return known;
        }

        if (stackDepth + 1 > MaxAnchorStack)
        {
            return 0;
        }

        int highest = 0;
        foreach (UIRect.AnchorPoint anchor in (ReadOnlySpan<UIRect.AnchorPoint>)[rect.leftAnchor, rect.rightAnchor, rect.topAnchor, rect.bottomAnchor])
        {
            if (anchor.target is { } target && EngineObject.IsAlive(target))
            {
                highest = Math.Max(highest, CalculateRectOrder(table, target.GameObject.GetComponent<UIRect>(), stackDepth + 1));
            }
        }

        int order = highest + 1;
        table.Enter(rect, order);
        return order;
    }

    /// <summary>Adds <paramref name="callback"/> to a control's event list (see <see cref="EventDelegate.Add(List{EventDelegate}?, EventDelegate.Callback?, bool)"/>).</summary>
    public static void AddEventDelegate(List<EventDelegate>? list, EventDelegate.Callback? callback, bool oneShot = false) =>
        EventDelegate.Add(list, callback, oneShot);

    /// <summary>Adds one more handler to the slider's drag-finished event; every call adds one.</summary>
    public static void AddUISliderDragFinish(UIProgressBar? slider, UIProgressBar.OnDragFinished? callback)
    {
        if (slider is not null && callback is not null)
        {
            slider.onDragFinished += callback;
        }
    }

    /// <summary>Whether a finger now down is over an object the UI cameras hit, the fingers taken in order.</summary>
    public static bool IsFingerOverUI()
    {
        Input input = Engine.Engine.RequireCurrent().Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            if (UICamera.IsOverUI(input.GetTouch(i).Position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the mouse is over an object the UI cameras hit.</summary>
    public static bool IsMouseOverUI()
    {
        Vector3 mouse = Engine.Engine.RequireCurrent().Input.MousePosition;
        return UICamera.IsOverUI(new Vector2(mouse.X, mouse.Y));
    }

    public static void SetHeadIcon(UISprite? sprite, string? filePath, string? spriteName) => WebManager.SetUISpriteRGBA(filePath, sprite, spriteName);

    public static void SetHeadTexture(UITexture? texture, string? filePath, string? textureName) => WebManager.SetUITextureRGBA(filePath, texture, textureName);

    /// <summary>Sets the label's Arabic mode to the sum of the numbers in <paramref name="types"/> between vertical bars ("2|3" is 5); parts that are no number count nothing.</summary>
    public static void SetUILabelArabic(UILabel? label, string? types)
    {
        if (label is null)
        {
            return;
        }

        int sum = 0;
        if (!string.IsNullOrEmpty(types))
        {
            foreach (Range part in types.AsSpan().Split('|'))
            {
                if (int.TryParse(types.AsSpan(part), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                {
                    sum = unchecked(sum + value);
                }
            }
        }

        label.arabicType = sum;
    }

    private static List<UIPanel>? Sorted(UIPanel[] panels)
    {
        if (panels.Length == 0)
        {
            return null;
        }

        var list = new List<UIPanel>(panels);
        // stable: panels of equal depth keep the engine's order
        List<UIPanel> sorted = [.. list.OrderBy(static p => p.depth, CompareSubPanels.Depths)];
        return sorted;
    }

    private static GameObject? Pick(List<UIPanel>? panels, bool maxDepth) =>
        panels is null ? null : (maxDepth ? panels[^1] : panels[0]).GameObject;

    /// <summary>Orders panels by their depth, lowest first.</summary>
    public sealed class CompareSubPanels : IComparer<UIPanel>
    {
        internal static readonly Comparer<int> Depths = Comparer<int>.Create(static (a, b) => unchecked(a - b));

        public int Compare(UIPanel? left, UIPanel? right) => unchecked((left?.depth ?? 0) - (right?.depth ?? 0));
    }

    /// <summary>Rectangles with their refresh order, in the order they joined.</summary>
    internal sealed class RectOrderTable
    {
        private readonly List<UIRect> _rects = new();
        private readonly Dictionary<UIRect, int> _orders = new();

        public int Count => _rects.Count;

        public UIRect RectAt(int index) => _rects[index];

        public bool TryGet(UIRect rect, out int order) => _orders.TryGetValue(rect, out order);

        public void Enter(UIRect rect, int order)
        {
            if (!_orders.ContainsKey(rect))
            {
                _rects.Add(rect);
            }

            _orders[rect] = order;
        }

        public int OrderOf(UIRect rect) => _orders[rect];

        /// <summary>The rectangles by order, lowest first; equal orders in the order they joined.</summary>
        public IEnumerable<UIRect> InOrder() => _rects.OrderBy(r => _orders[r]).ToArray();
    }
}
