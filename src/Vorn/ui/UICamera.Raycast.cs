using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

public partial class UICamera
{
    /// <summary>
    /// Whether a collider of an event layer is under the screen point: the cameras are asked highest camera
    /// depth first, and the first that hits anything answers with its top hit. On a hit,
    /// <see cref="lastHit"/>, <see cref="lastWorldPosition"/> and <see cref="currentCamera"/> tell of it.
    /// </summary>
    /// <remarks>
    /// The top hit is the one in the panel drawn last, then of the highest widget depth (the widget on the
    /// collider's object, else the highest of those below it), then of the widget drawn later, then the nearest. A hit outside the clip
    /// area of its panel or of a clipping panel above it, on a widget that cannot be seen, or refused by its
    /// widget's <see cref="UIWidget.hitCheck"/> does not count. Allocates nothing.
    /// </remarks>
    public static bool Raycast(Vector2 screenPos, out RaycastHit hit)
    {
        hit = default;
        if (!float.IsFinite(screenPos.X) || !float.IsFinite(screenPos.Y))
        {
            return false;
        }

        UIKit kit = UIKit.Current;
        UIEventState s = kit.Events;
        kit.SortPanels();
        List<UICamera> cameras = s.SortedCameras();
        for (int c = 0; c < cameras.Count; c++)
        {
            UICamera ui = cameras[c];
            if (ui.cachedCamera is not { } cam || !cam.Enabled || !ui.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var screen = new Vector3(screenPos, 0f);
            Vector3 viewport = cam.ScreenToViewportPoint(screen);
            if (viewport.X < 0f || viewport.X > 1f || viewport.Y < 0f || viewport.Y > 1f)
            {
                continue;
            }

            Ray ray = cam.ScreenPointToRay(screen);
            int mask = cam.CullingMask & ui.eventReceiverMask;
            float range = ui.rangeDistance > 0f ? ui.rangeDistance : cam.FarClipPlane - cam.NearClipPlane;
            if (Top(s, ui.Engine.Physics, ray, range, mask, out hit))
            {
                s.LastHit = hit;
                s.LastWorldPosition = hit.Point;
                s.CurrentCamera = ui;
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a collider of an event layer is under the screen point.</summary>
    public static bool IsOverUI(Vector2 screenPos) => Raycast(screenPos, out _);

    private static bool Top(UIEventState s, PhysicsWorld physics, Ray ray, float range, int mask, out RaycastHit top)
    {
        top = default;
        int count;
        while (true)
        {
            count = physics.RaycastNonAlloc(ray, s.Hits, range, mask, TriggerQuery.Collide);
            if (count < s.Hits.Length)
            {
                break;
            }

            // every slot filled: some hits may have been dropped, so ask again with room for more
            s.Hits = new RaycastHit[s.Hits.Length * 2];
        }

        bool found = false;
        int bestOrder = int.MinValue, bestDepth = int.MinValue, bestSequence = int.MinValue;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            RaycastHit h = s.Hits[i];
            if (h.Collider is not { } collider || collider.IsDestroyed)
            {
                continue;
            }

            GameObject go = collider.GameObject;
            UIWidget? widget = go.GetComponent<UIWidget>();
            int depth, sequence = 0;
            if (widget is not null)
            {
                if (!widget.Enabled || !widget.isVisible || (widget.hitCheck is { } check && !check(h.Point)))
                {
                    continue;
                }

                depth = widget.depth;
                sequence = widget.Sequence;
            }
            else
            {
                depth = HighestChildDepth(s, go);
            }

            UIPanel? panel = widget?.panel ?? UIPanel.Find(go.Transform);
            if (panel is not null && !panel.IsInsideClips(h.Point))
            {
                continue;
            }

            int order = panel?.DrawOrder ?? -1;
            if (Above(order, depth, sequence, h.Distance, bestOrder, bestDepth, bestSequence, bestDistance))
            {
                found = true;
                bestOrder = order;
                bestDepth = depth;
                bestSequence = sequence;
                bestDistance = h.Distance;
                top = h;
            }
        }

        return found;
    }

    // drawn later is on top: the later panel, then the higher depth, then the widget that joined its panel later, then the nearer
    private static bool Above(int order, int depth, int sequence, float distance, int bestOrder, int bestDepth, int bestSequence, float bestDistance)
    {
        if (order != bestOrder)
        {
            return order > bestOrder;
        }

        if (depth != bestDepth)
        {
            return depth > bestDepth;
        }

        return sequence != bestSequence ? sequence > bestSequence : distance < bestDistance;
    }

    private static int HighestChildDepth(UIEventState s, GameObject go)
    {
        List<UIWidget> widgets = s.ChildWidgets;
        go.GetComponentsInChildren(false, widgets);
        int depth = int.MinValue;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i].Enabled)
            {
                depth = Math.Max(depth, widgets[i].depth);
            }
        }

        widgets.Clear();
        return depth == int.MinValue ? 0 : depth;
    }
}
