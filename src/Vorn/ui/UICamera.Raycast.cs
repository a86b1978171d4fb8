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
    /// The hits are the box colliders under panels. The top hit is the one in the panel drawn last, then of
    /// the highest widget depth (the widget on the collider's object, else the highest of those below it),
    /// then of the widget drawn later. A hit outside the clip area of its panel or of a clipping panel above
    /// it, on a widget that cannot be seen, or refused by its widget's <see cref="UIWidget.hitCheck"/> does
    /// not count. Allocates nothing.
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
            if (kit.HitIndex.Raycast(kit, ui.Engine.Physics, ui.Engine.Time.FrameCount, ray, range, mask, out hit))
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
}
