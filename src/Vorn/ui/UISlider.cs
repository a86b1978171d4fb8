using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A progress bar that the user sets: a press on it (or on its bar or thumb) moves the value to the
/// pointer, dragging follows it, and the release tells <see cref="UIProgressBar.onDragFinished"/>. The arrow
/// keys move a selected slider by a step (an eighth without steps).
/// </summary>
/// <remarks>Thread: main only.</remarks>
public class UISlider : UIProgressBar, IUIEventHandler
{
    public void OnPress(bool isPressed)
    {
        if (!Enabled)
        {
            return;
        }

        if (isPressed)
        {
            MoveTo(UICamera.currentTouch?.pos);
        }
        else
        {
            onDragFinished?.Invoke();
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (Enabled)
        {
            MoveTo(UICamera.currentTouch?.pos);
        }
    }

    public void OnKey(KeyCode key)
    {
        if (!Enabled)
        {
            return;
        }

        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        bool forward = isHorizontal ? key == KeyCode.RightArrow : key == KeyCode.UpArrow;
        bool back = isHorizontal ? key == KeyCode.LeftArrow : key == KeyCode.DownArrow;
        if (forward || back)
        {
            value = mValue + ((forward != isInverted) ? step : -step);
        }
    }

    protected override void Start()
    {
        base.Start();
        // presses on the bar's own pieces with colliders of their own come here too
        Forward(mFG?.GameObject);
        Forward(mBG?.GameObject);
        Forward(thumb?.GameObject);
    }

    private void Forward(GameObject? go)
    {
        if (!EngineObject.IsAlive(go) || ReferenceEquals(go, GameObject) || !UIEventListener.IsColliderEnabled(go))
        {
            return;
        }

        UIEventListener listener = UIEventListener.Get(go);
        listener.onPress += (_, pressed) => OnPress(pressed);
        listener.onDrag += (_, delta) => OnDrag(delta);
    }

    private void MoveTo(Vector2? screen)
    {
        UIWidget? bar = EngineObject.IsAlive(mBG) ? mBG : mFG;
        if (screen is not { } pos || !EngineObject.IsAlive(bar)
            || !UICamera.ScreenToLocal(UICamera.PointerCamera(), pos, bar.Transform, out Vector3 local))
        {
            return;
        }

        Vector3[] corners = bar.localCorners;
        float fraction = isHorizontal
            ? (local.X - corners[0].X) / MathF.Max(1e-3f, corners[2].X - corners[0].X)
            : (local.Y - corners[0].Y) / MathF.Max(1e-3f, corners[1].Y - corners[0].Y);
        value = isInverted ? 1f - fraction : fraction;
    }
}
