using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Script;

namespace Vorn.UI;

/// <summary>
/// Turns the mouse, the fingers and the keys into the kit's events: on the object of a camera it finds the
/// widgets with colliders under each pointer (the top one by panel and widget depth, inside every clip
/// above it) and tells them of hover, press, click, double click, drags and drops, selection, scrolling and
/// keys. It also watches the screen's size and tells the scripts and the UI roots when it changes.
/// </summary>
/// <remarks>
/// Thread: main only. All UI cameras of a run share one state (the pointers, the hovered and the selected
/// object, the class-wide handlers); the first enabled one of them, highest camera depth first, reads the
/// input once a frame, in the update or the late update as <see cref="processEventsIn"/> says, and checks
/// the screen's size in its late update after that. The mouse's buttons are the touches -1, -2 and -3,
/// fingers keep their own ids (0 and up) and the controller (the submit keys) is -100; when the engine
/// drives finger 0 with the left button, the button is left to the finger.
/// </remarks>
public partial class UICamera : Behaviour, ITemplateFields
{
    private const string LogTag = "UICamera";

    /// <summary>Touch id of the keys that press the selected object.</summary>
    public const int ControllerTouchId = -100;

    /// <summary>A second click within this many seconds is a double click.</summary>
    public const float DoubleClickTime = 0.35f;

    /// <summary>Which input made the last event.</summary>
    public enum ControlScheme
    {
        Mouse,
        Touch,
        Controller,
    }

    /// <summary>Whether a release still counts as a click.</summary>
    public enum ClickNotification
    {
        None,
        Always,
        BasedOnDelta,
    }

    /// <summary>In which frame step the camera reads the input.</summary>
    public enum ProcessEventsIn
    {
        Update,
        LateUpdate,
    }

    /// <summary>A class-wide handler told of an object (the generic click and drag-start handlers).</summary>
    public delegate void VoidDelegate(GameObject go);

    /// <summary>Layers whose colliders take events; the camera's culling mask limits it further.</summary>
    public int eventReceiverMask = -1;

    public ProcessEventsIn processEventsIn = ProcessEventsIn.Update;

    public bool useMouse = true;
    public bool useTouch = true;
    public bool allowMultiTouch = true;
    public bool useKeyboard = true;
    public bool useController = true;

    /// <summary>Screen pixels a mouse press moves before it drags.</summary>
    public float mouseDragThreshold = 4f;

    /// <summary>Screen pixels a mouse press may move and still click.</summary>
    public float mouseClickThreshold = 10f;

    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;

    /// <summary>How far rays reach; the camera's depth range when not positive.</summary>
    public float rangeDistance = -1f;

    public KeyCode submitKey0 = KeyCode.Return;
    public KeyCode submitKey1 = KeyCode.KeypadEnter;
    public KeyCode cancelKey0 = KeyCode.Escape;
    public KeyCode cancelKey1 = KeyCode.None;

    private UIKit? _kit;
    private Camera? _camera;

    /// <summary>The engine camera on this object.</summary>
    public Camera? cachedCamera => _camera is { IsDestroyed: false } ? _camera : _camera = GetComponent<Camera>();

    internal float CameraDepth => cachedCamera?.Depth ?? 0f;

    /// <summary>The run's enabled UI cameras, highest camera depth first.</summary>
    public static IReadOnlyList<UICamera> list => State.SortedCameras();

    /// <summary>The camera that reads the input: the first enabled one.</summary>
    public static UICamera? eventHandler
    {
        get
        {
            List<UICamera> cameras = State.SortedCameras();
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The pointer of the event being told now, or none between events.</summary>
    public static MouseOrTouch? currentTouch
    {
        get => State.CurrentTouch;
        set => State.CurrentTouch = value;
    }

    /// <summary>-1, -2 and -3 for the mouse's buttons, a finger's id, or -100 for the controller.</summary>
    public static int currentTouchID
    {
        get => State.CurrentTouchId;
        set => State.CurrentTouchId = value;
    }

    /// <summary>The key of the key event being told now.</summary>
    public static KeyCode currentKey
    {
        get => State.CurrentKey;
        set => State.CurrentKey = value;
    }

    public static ControlScheme currentScheme
    {
        get => State.CurrentScheme;
        set => State.CurrentScheme = value;
    }

    /// <summary>The camera whose ray found the current object.</summary>
    public static UICamera? currentCamera => State.CurrentCamera;

    /// <summary>The screen position of the last event.</summary>
    public static Vector2 lastEventPosition
    {
        get => State.LastEventPosition;
        set => State.LastEventPosition = value;
    }

    /// <summary>Where the last ray met its object, in world space.</summary>
    public static Vector3 lastWorldPosition => State.LastWorldPosition;

    public static RaycastHit lastHit => State.LastHit;

    /// <summary>Whether a drag event is being told now.</summary>
    public static bool isDragging => State.IsDragging;

    /// <summary>The controller's pointer (the submit keys on the selected object).</summary>
    public static MouseOrTouch controller => State.Controller;

    /// <summary>The object under the mouse; setting it tells the old one it is left and the new one it is hovered.</summary>
    public static GameObject? hoveredObject
    {
        get => Alive(State.Hovered);
        set
        {
            UIEventState s = State;
            GameObject? old = Alive(s.Hovered);
            GameObject? next = Alive(value);
            if (ReferenceEquals(old, next))
            {
                return;
            }

            s.Hovered = next;
            Notify(old, UIEventKind.Hover, flag: false);
            if (ReferenceEquals(Alive(s.Hovered), next))
            {
                Notify(next, UIEventKind.Hover, flag: true);
            }
        }
    }

    /// <summary>
    /// The object that keys go to; setting it tells the old one it is no longer selected and the new one it
    /// is. A change asked for by one of those handlers is made after them.
    /// </summary>
    public static GameObject? selectedObject
    {
        get => Alive(State.Selected);
        set => Select(State, value);
    }

    /// <summary>Class-wide handler told of every click, after the object's own.</summary>
    public static VoidDelegate? onClick
    {
        get => State.OnClick;
        set => State.OnClick = value;
    }

    /// <summary>Class-wide handler told of every drag start, after the object's own.</summary>
    public static VoidDelegate? onDragStart
    {
        get => State.OnDragStart;
        set => State.OnDragStart = value;
    }

    /// <summary>Told after the screen changed size and the roots were told.</summary>
    public static Action? onScreenResize
    {
        get => State.OnScreenResize;
        set => State.OnScreenResize = value;
    }

    /// <summary>The number of fingers down.</summary>
    public static int touchCount
    {
        get
        {
            UIEventState s = State;
            int count = 0;
            foreach (KeyValuePair<int, MouseOrTouch> pair in s.Touches)
            {
                if (pair.Value.pressed is not null)
                {
                    count++;
                }
            }

            for (int i = 0; i < s.Mouse.Length; i++)
            {
                if (s.Mouse[i].pressed is not null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    internal static UIEventState State => UIKit.Current.Events;

    /// <summary>Whether some pointer holds <paramref name="go"/> pressed.</summary>
    public static bool IsPressed(GameObject? go)
    {
        if (go is null)
        {
            return false;
        }

        UIEventState s = State;
        for (int i = 0; i < s.Mouse.Length; i++)
        {
            if (ReferenceEquals(s.Mouse[i].pressed, go))
            {
                return true;
            }
        }

        foreach (KeyValuePair<int, MouseOrTouch> pair in s.Touches)
        {
            if (ReferenceEquals(pair.Value.pressed, go))
            {
                return true;
            }
        }

        return ReferenceEquals(s.Controller.pressed, go);
    }

    /// <summary>The first UI camera whose camera draws <paramref name="layer"/>, or none.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        int bit = 1 << layer;
        List<UICamera> cameras = State.SortedCameras();
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].cachedCamera is { } cam && (cam.CullingMask & bit) != 0)
            {
                return cameras[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Takes "eventReceiverMask", "processEventsIn", "useMouse", "useTouch", "allowMultiTouch", "useKeyboard",
    /// "useController", the four thresholds and "rangeDistance".
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        eventReceiverMask = f.IntField("eventReceiverMask", eventReceiverMask);
        processEventsIn = f.EnumField("processEventsIn", processEventsIn);
        useMouse = f.BoolField("useMouse", useMouse);
        useTouch = f.BoolField("useTouch", useTouch);
        allowMultiTouch = f.BoolField("allowMultiTouch", allowMultiTouch);
        useKeyboard = f.BoolField("useKeyboard", useKeyboard);
        useController = f.BoolField("useController", useController);
        mouseDragThreshold = f.FloatField("mouseDragThreshold", mouseDragThreshold);
        mouseClickThreshold = f.FloatField("mouseClickThreshold", mouseClickThreshold);
        touchDragThreshold = f.FloatField("touchDragThreshold", touchDragThreshold);
        touchClickThreshold = f.FloatField("touchClickThreshold", touchClickThreshold);
        rangeDistance = f.FloatField("rangeDistance", rangeDistance);
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (_kit is not null)
        {
            return;
        }

        _kit = UIKit.Current;
        UIEventState s = _kit.Events;
        s.Cameras.Add(this);
        s.CamerasSorted = false;
        if (s.ScreenWidth < 0)
        {
            Screen screen = Engine.Screen;
            s.ScreenWidth = screen.Width;
            s.ScreenHeight = screen.Height;
        }
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    protected override void Update()
    {
        if (processEventsIn == ProcessEventsIn.Update && IsHandler())
        {
            ProcessEvents();
        }
    }

    protected override void LateUpdate()
    {
        if (!IsHandler())
        {
            return;
        }

        if (processEventsIn == ProcessEventsIn.LateUpdate)
        {
            ProcessEvents();
        }

        CheckScreenSize();
    }

    /// <summary>
    /// After the frame's events: a screen of another size than the last one seen tells the scripts'
    /// "OnScreenResize" by how much it changed, then every UI root's tree "UpdateAnchors" and
    /// "UpdatePanelSize", then the class-wide handler.
    /// </summary>
    private void CheckScreenSize()
    {
        UIEventState s = _kit!.Events;
        int frame = Engine.Time.FrameCount;
        if (s.ResizeFrame == frame)
        {
            return;
        }

        s.ResizeFrame = frame;
        Screen screen = Engine.Screen;
        int w = screen.Width, h = screen.Height;
        if (w == s.ScreenWidth && h == s.ScreenHeight)
        {
            return;
        }

        int dw = w - s.ScreenWidth, dh = h - s.ScreenHeight;
        s.ScreenWidth = w;
        s.ScreenHeight = h;
        LuaManager.Instance?.OnScreenResize(dw, dh);
        UIRoot.Broadcast("UpdateAnchors");
        UIRoot.Broadcast("UpdatePanelSize");
        s.OnScreenResize?.Invoke();
    }

    private bool IsHandler()
    {
        if (_kit is null)
        {
            return false;
        }

        List<UICamera> cameras = _kit.Events.SortedCameras();
        return cameras.Count > 0 && ReferenceEquals(cameras[0], this);
    }

    private void Leave()
    {
        // the kit it joined, not the current one: a run's objects may be torn down after its contexts closed
        if (_kit is not { } kit)
        {
            return;
        }

        _kit = null;
        kit.Events.Cameras.Remove(this);
    }

    private static GameObject? Alive(GameObject? go) => EngineObject.IsAlive(go) ? go : null;

    private static void Select(UIEventState s, GameObject? value)
    {
        if (s.InSelectionChange)
        {
            s.PendingSelection = value;
            s.SelectionPending = true;
            return;
        }

        s.InSelectionChange = true;
        try
        {
            GameObject? next = Alive(value);
            for (int round = 0; round < 8; round++)
            {
                GameObject? old = Alive(s.Selected);
                if (!ReferenceEquals(old, next))
                {
                    s.Selected = null;
                    Notify(old, UIEventKind.Select, flag: false);
                    s.Selected = next;
                    Notify(next, UIEventKind.Select, flag: true);
                }

                if (!s.SelectionPending)
                {
                    break;
                }

                s.SelectionPending = false;
                next = Alive(s.PendingSelection);
                s.PendingSelection = null;
            }
        }
        finally
        {
            s.InSelectionChange = false;
            s.SelectionPending = false;
            s.PendingSelection = null;
        }
    }
}
