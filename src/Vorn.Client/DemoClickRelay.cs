using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Client;

/// <summary>
/// Hands a press of the left mouse button (the phone's tap) inside its widget to its object as the
/// "OnClick" message, as the widget kit's event camera would: the demo's button plays its click trigger so.
/// </summary>
/// <remarks>Thread: main only, in the update step.</remarks>
internal sealed class DemoClickRelay : Behaviour
{
    public const string Message = "OnClick";

    protected override void Update()
    {
        if (!Engine.Input.GetMouseButtonDown(0) || GetComponent<UIWidget>() is not { } widget || ViewingCamera() is not { } camera)
            return;

        Vector3 mouse = Engine.Input.MousePosition;
        Vector3[] corners = widget.worldCorners;
        Vector3 low = camera.WorldToScreenPoint(corners[0]);
        Vector3 high = camera.WorldToScreenPoint(corners[2]);
        bool inside = mouse.X >= MathF.Min(low.X, high.X) && mouse.X <= MathF.Max(low.X, high.X)
            && mouse.Y >= MathF.Min(low.Y, high.Y) && mouse.Y <= MathF.Max(low.Y, high.Y);
        if (inside)
        {
            GameObject.SendMessage(Message, null, SendMessageOptions.DontRequireReceiver);
        }
    }

    // the camera that draws this object's layer, the one drawn last when several do
    private Camera? ViewingCamera()
    {
        Camera? best = null;
        int mask = 1 << GameObject.Layer;
        foreach (Camera camera in Camera.AllCameras)
        {
            if ((camera.CullingMask & mask) != 0 && camera.IsActiveAndEnabled && (best is null || camera.Depth >= best.Depth))
                best = camera;
        }

        return best;
    }
}
