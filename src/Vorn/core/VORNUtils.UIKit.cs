using System.Numerics;
using Vorn.Engine.Device;
using Vorn.UI;

namespace Vorn.Core;

/// <summary>
/// The widget-kit utilities of the kit's events: event-list and slider callbacks for scripts, and whether a
/// pointer is over the UI.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public static partial class VORNUtils
{
    /// <summary>The analytics action of a button click, press or release.</summary>
    public const int ClickAction = 2;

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
}
