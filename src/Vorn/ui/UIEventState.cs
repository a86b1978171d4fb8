using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The state the run's UI cameras share: the cameras in hit-test order, the mouse buttons, fingers and
/// controller they track, the hovered and selected objects, what the current event is about, and the
/// class-wide handlers that scripts set.
/// </summary>
/// <remarks>Thread: main only. One per run, in the kit of the run's core context.</remarks>
internal sealed class UIEventState
{
    public readonly List<UICamera> Cameras = new();
    public bool CamerasSorted = true;

    public readonly UICamera.MouseOrTouch[] Mouse = [new(), new(), new()];
    public readonly UICamera.MouseOrTouch Controller = new();
    public readonly Dictionary<int, UICamera.MouseOrTouch> Touches = new();
    public readonly List<int> EndedTouches = new();
    public readonly Stack<UICamera.MouseOrTouch> TouchPool = new();

    public const int MaxKeptTouches = 16;

    public int ProcessedFrame = -1;
    public int ResizeFrame = -1;
    public int ScreenWidth = -1;
    public int ScreenHeight = -1;

    public UICamera.MouseOrTouch? CurrentTouch;
    public int CurrentTouchId = -100;
    public KeyCode CurrentKey;
    public UICamera.ControlScheme CurrentScheme = UICamera.ControlScheme.Touch;
    public UICamera? CurrentCamera;
    public Vector2 LastEventPosition;
    public Vector3 LastWorldPosition;
    public RaycastHit LastHit;
    public bool IsDragging;

    public GameObject? Hovered;
    public GameObject? Selected;
    public GameObject? PendingSelection;
    public bool SelectionPending;
    public bool InSelectionChange;

    public UICamera.VoidDelegate? OnClick;
    public UICamera.VoidDelegate? OnDragStart;
    public Action? OnScreenResize;

    /// <summary>The cameras, highest camera depth first: the order in which they are asked for hits.</summary>
    public List<UICamera> SortedCameras()
    {
        if (!CamerasSorted)
        {
            Cameras.Sort(static (a, b) => b.CameraDepth.CompareTo(a.CameraDepth));
            CamerasSorted = true;
        }

        return Cameras;
    }

    public UICamera.MouseOrTouch GetTouch(int id, bool create)
    {
        if (Touches.TryGetValue(id, out UICamera.MouseOrTouch? touch))
        {
            return touch;
        }

        touch = TouchPool.Count > 0 ? TouchPool.Pop() : new UICamera.MouseOrTouch();
        touch.Reset();
        if (create)
        {
            Touches.Add(id, touch);
        }

        return touch;
    }

    /// <summary>
    /// A finger came up: its record stays, so a second tap of the same finger can be a double click, and
    /// the next press of that id starts afresh. Beyond <see cref="MaxKeptTouches"/> records the released
    /// ones go, so ids that keep growing cannot fill the table.
    /// </summary>
    public void ReleaseTouch(int id)
    {
        if (!Touches.TryGetValue(id, out UICamera.MouseOrTouch? touch))
        {
            return;
        }

        touch.touchBegan = true;
        if (Touches.Count <= MaxKeptTouches)
        {
            return;
        }

        Touches.Remove(id);
        touch.Reset();
        TouchPool.Push(touch);
    }
}
