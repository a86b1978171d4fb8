using System.Numerics;
using System.Text;

namespace Vorn.Engine.Device;

/// <summary>
/// Keyboard, mouse, touch and motion input as seen by one frame, fed by injected events.
/// </summary>
/// <remarks>
/// Thread: the <c>Inject…</c> methods may be called from any thread; everything else is main thread.
/// Injected events wait in a queue until <see cref="BeginFrame"/>, which the frame loop calls in its input
/// step. A key, button or finger changes at most once per frame, so a press and release that arrive
/// together are seen in two frames and neither is lost.
/// </remarks>
public sealed class Input
{
    /// <summary>The finger id a mouse-driven touch uses.</summary>
    public const int MouseFingerId = 0;

    private const int KeySlots = 512;
    private const int ButtonSlots = 8;
    private const int MaxQueued = 4096;

    private static readonly string[] s_axisNames = ["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];

    private readonly object _queueLock = new();
    private List<InputEvent> _queue = [];
    private List<InputEvent> _work = [];
    private readonly List<InputEvent> _deferred = [];

    private readonly bool[] _keyHeld = new bool[KeySlots];
    private readonly bool[] _keyDown = new bool[KeySlots];
    private readonly bool[] _keyUp = new bool[KeySlots];
    private readonly bool[] _keyDeferred = new bool[KeySlots];
    private readonly bool[] _buttonHeld = new bool[ButtonSlots];
    private readonly bool[] _buttonDown = new bool[ButtonSlots];
    private readonly bool[] _buttonUp = new bool[ButtonSlots];
    private readonly bool[] _buttonDeferred = new bool[ButtonSlots];
    private readonly List<Touch> _touches = [];
    private readonly List<int> _deferredFingers = [];
    private readonly StringBuilder _text = new();

    // What injection has sent so far, for the mouse-driven touch.
    private Vector2 _injectedMouse;
    private bool _injectedLeftHeld;

    private int _keysHeldCount;
    private bool _anyKeyDown;
    private Vector2 _previousMouse;
    private string _inputString = string.Empty;

    /// <summary>Mouse position in screen pixels (z is 0).</summary>
    public Vector3 MousePosition { get; private set; }

    /// <summary>Wheel movement of this frame (y positive away from the user).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public bool MousePresent { get; set; } = true;

    public bool TouchSupported { get; set; } = true;

    /// <summary>When off, a second finger is ignored while one is down.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>When on, the left mouse button also drives a touch with <see cref="MouseFingerId"/>.</summary>
    public bool SimulateTouchWithMouse { get; set; }

    /// <summary>Device acceleration in g.</summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>Text typed during this frame.</summary>
    public string InputString => _inputString;

    /// <summary>The input method's text in composition; empty where there is no input method.</summary>
    public string CompositionString { get; set; } = string.Empty;

    public ImeCompositionMode ImeCompositionMode { get; set; }

    public int TouchCount => _touches.Count;

    public bool AnyKey => _keysHeldCount > 0 || HeldButtons() > 0;

    public bool AnyKeyDown => _anyKeyDown;

    /// <summary>The touch at <paramref name="index"/> in the order the fingers went down.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchCount"/>.</exception>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index out of bounds of the touch list.");
        return _touches[index];
    }

    public bool GetKey(KeyCode key) => _keyHeld[Slot(key)];

    public bool GetKeyDown(KeyCode key) => _keyDown[Slot(key)];

    public bool GetKeyUp(KeyCode key) => _keyUp[Slot(key)];

    /// <summary>Whether a mouse button is held: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => _buttonHeld[Button(button)];

    public bool GetMouseButtonDown(int button) => _buttonDown[Button(button)];

    public bool GetMouseButtonUp(int button) => _buttonUp[Button(button)];

    /// <summary>
    /// The value of a named axis: "Horizontal" and "Vertical" (-1, 0 or 1 from the arrows and A/D, W/S),
    /// "Mouse X" and "Mouse Y" (mouse movement of the frame in pixels), "Mouse ScrollWheel".
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public float GetAxis(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        switch (axisName)
        {
            case "Horizontal":
                return Direction(KeyCode.RightArrow, KeyCode.D) - Direction(KeyCode.LeftArrow, KeyCode.A);
            case "Vertical":
                return Direction(KeyCode.UpArrow, KeyCode.W) - Direction(KeyCode.DownArrow, KeyCode.S);
            case "Mouse X":
                return MousePosition.X - _previousMouse.X;
            case "Mouse Y":
                return MousePosition.Y - _previousMouse.Y;
            case "Mouse ScrollWheel":
                return MouseScrollDelta.Y;
            default:
                throw new ArgumentException($"Input axis {axisName} is not set up.", nameof(axisName));
        }
    }

    /// <summary>The axis names <see cref="GetAxis"/> knows.</summary>
    public static IReadOnlyList<string> AxisNames => s_axisNames;

    public void InjectKey(KeyCode key, bool down)
    {
        Slot(key);
        Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key));
    }

    /// <summary>Queues typed text (after the keyboard's own translation).</summary>
    public void InjectText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0)
            Enqueue(new InputEvent(InputEventKind.Text, Text: text));
    }

    public void InjectMousePosition(Vector2 position)
    {
        if (!IsFinite(position))
            return;
        lock (_queueLock)
        {
            _injectedMouse = position;
            EnqueueLocked(new InputEvent(InputEventKind.MouseMove, Value: new Vector3(position, 0f)));
            if (SimulateTouchWithMouse && _injectedLeftHeld)
                EnqueueLocked(new InputEvent(InputEventKind.Touch, MouseFingerId, new Vector3(position, 0f), TouchPhase.Moved));
        }
    }

    public void InjectMouseButton(int button, bool down)
    {
        Button(button);
        lock (_queueLock)
        {
            EnqueueLocked(new InputEvent(down ? InputEventKind.MouseDown : InputEventKind.MouseUp, button));
            if (button != 0 || !SimulateTouchWithMouse || _injectedLeftHeld == down)
            {
                if (button == 0)
                    _injectedLeftHeld = down;
                return;
            }
            _injectedLeftHeld = down;
            var phase = down ? TouchPhase.Began : TouchPhase.Ended;
            EnqueueLocked(new InputEvent(InputEventKind.Touch, MouseFingerId, new Vector3(_injectedMouse, 0f), phase, TapCount: 1));
        }
    }

    public void InjectScroll(Vector2 delta)
    {
        if (IsFinite(delta))
            Enqueue(new InputEvent(InputEventKind.Scroll, Value: new Vector3(delta, 0f)));
    }

    /// <summary>
    /// Queues a touch change: <see cref="TouchPhase.Began"/>, <see cref="TouchPhase.Moved"/>,
    /// <see cref="TouchPhase.Ended"/> or <see cref="TouchPhase.Canceled"/> (stationary is what a finger
    /// becomes by itself).
    /// </summary>
    public void InjectTouch(int fingerId, TouchPhase phase, Vector2 position, int tapCount = 1)
    {
        if (phase == TouchPhase.Stationary)
            throw new ArgumentException("A touch becomes stationary by itself.", nameof(phase));
        if (!IsFinite(position) && phase is (TouchPhase.Began or TouchPhase.Moved))
            return;
        Enqueue(new InputEvent(InputEventKind.Touch, fingerId, new Vector3(position, 0f), phase, Math.Max(1, tapCount)));
    }

    /// <summary>Queues a sensor sample; one that is not finite is dropped, and the last good one stays.</summary>
    public void InjectAcceleration(Vector3 acceleration)
    {
        if (float.IsFinite(acceleration.X) && float.IsFinite(acceleration.Y) && float.IsFinite(acceleration.Z))
            Enqueue(new InputEvent(InputEventKind.Acceleration, Value: acceleration));
    }

    /// <summary>Releases every key, button and finger at the next frame (the window lost focus).</summary>
    public void InjectReleaseAll()
    {
        lock (_queueLock)
        {
            _injectedLeftHeld = false;
            EnqueueLocked(new InputEvent(InputEventKind.ReleaseAll));
        }
    }

    /// <summary>
    /// Starts a frame's input: last frame's ended touches go, the others become stationary, the per-frame
    /// values are cleared, and the queued events are applied. Main thread, input step of the frame loop.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _anyKeyDown = false;
        _previousMouse = new Vector2(MousePosition.X, MousePosition.Y);
        MouseScrollDelta = Vector2.Zero;
        _text.Clear();

        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var touch = _touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
                continue;
            }
            _touches[i] = touch with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        lock (_queueLock)
        {
            (_queue, _work) = (_work, _queue);
        }

        for (int i = 0; i < _work.Count; i++)
            Apply(_work[i]);
        _work.Clear();

        if (_deferred.Count > 0)
        {
            lock (_queueLock)
            {
                _queue.InsertRange(0, _deferred);
            }
            _deferred.Clear();
        }
        Array.Clear(_keyDeferred);
        Array.Clear(_buttonDeferred);
        _deferredFingers.Clear();

        _inputString = _text.Length == 0 ? string.Empty : _text.ToString();
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                ApplyKey(e);
                break;
            case InputEventKind.MouseDown:
            case InputEventKind.MouseUp:
                ApplyButton(e);
                break;
            case InputEventKind.MouseMove:
                MousePosition = new Vector3(e.Value.X, e.Value.Y, 0f);
                break;
            case InputEventKind.Scroll:
                MouseScrollDelta += new Vector2(e.Value.X, e.Value.Y);
                break;
            case InputEventKind.Text:
                _text.Append(e.Text);
                break;
            case InputEventKind.Touch:
                ApplyTouch(e);
                break;
            case InputEventKind.Acceleration:
                Acceleration = e.Value;
                break;
            case InputEventKind.ReleaseAll:
                ReleaseAll();
                break;
        }
    }

    private void ApplyKey(in InputEvent e)
    {
        bool down = e.Kind == InputEventKind.KeyDown;
        if (ApplyPress(e, down, _keyHeld, _keyDown, _keyUp, _keyDeferred))
            _keysHeldCount += down ? 1 : -1;
    }

    private void ApplyButton(in InputEvent e) =>
        ApplyPress(e, e.Kind == InputEventKind.MouseDown, _buttonHeld, _buttonDown, _buttonUp, _buttonDeferred);

    /// <summary>Applies a press or release, or defers it when its key already changed this frame.</summary>
    /// <returns>Whether the held state changed.</returns>
    private bool ApplyPress(in InputEvent e, bool down, bool[] held, bool[] pressed, bool[] released, bool[] deferred)
    {
        int slot = e.Code;
        if (deferred[slot] || pressed[slot] || released[slot])
        {
            if (held[slot] != down || deferred[slot])
            {
                deferred[slot] = true;
                _deferred.Add(e);
            }
            return false;
        }
        if (held[slot] == down)
            return false;
        held[slot] = down;
        if (down)
        {
            pressed[slot] = true;
            _anyKeyDown = true;
        }
        else
        {
            released[slot] = true;
        }
        return true;
    }

    private void ApplyTouch(in InputEvent e)
    {
        int finger = e.Code;
        var position = new Vector2(e.Value.X, e.Value.Y);
        if (_deferredFingers.Contains(finger))
        {
            _deferred.Add(e);
            return;
        }
        int index = FindTouch(finger);
        switch (e.Phase)
        {
            case TouchPhase.Began:
                if (index >= 0)
                {
                    if (_touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled)
                        Defer(e, finger);
                    else
                        Move(index, position);
                    return;
                }
                if (!MultiTouchEnabled && _touches.Count > 0)
                    return;
                _touches.Add(new Touch(finger, position, Vector2.Zero, TouchPhase.Began, e.TapCount));
                return;
            case TouchPhase.Moved:
                if (index < 0)
                    return;
                if (_touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    Defer(e, finger);
                else
                    Move(index, position);
                return;
            default:
                if (index < 0)
                    return;
                var touch = _touches[index];
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    return;
                if (touch.Phase == TouchPhase.Began)
                {
                    Defer(e, finger);
                    return;
                }
                if (!IsFinite(position))
                    position = touch.Position;
                _touches[index] = touch with { Phase = e.Phase, Position = position, DeltaPosition = touch.DeltaPosition + (position - touch.Position) };
                return;
        }
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Move(int index, Vector2 position)
    {
        var touch = _touches[index];
        var phase = touch.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        _touches[index] = touch with { Phase = phase, Position = position, DeltaPosition = touch.DeltaPosition + (position - touch.Position) };
    }

    private void Defer(in InputEvent e, int finger)
    {
        _deferredFingers.Add(finger);
        _deferred.Add(e);
    }

    private void ReleaseAll()
    {
        for (int slot = 0; slot < KeySlots; slot++)
        {
            if (!_keyHeld[slot])
                continue;
            _keyHeld[slot] = false;
            _keyUp[slot] = true;
        }
        _keysHeldCount = 0;
        for (int b = 0; b < ButtonSlots; b++)
        {
            if (!_buttonHeld[b])
                continue;
            _buttonHeld[b] = false;
            _buttonUp[b] = true;
        }
        for (int i = 0; i < _touches.Count; i++)
        {
            var touch = _touches[i];
            if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                _touches[i] = touch with { Phase = TouchPhase.Canceled };
        }
    }

    private int FindTouch(int finger)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == finger)
                return i;
        }
        return -1;
    }

    private int HeldButtons()
    {
        int held = 0;
        for (int b = 0; b < ButtonSlots; b++)
        {
            if (_buttonHeld[b])
                held++;
        }
        return held;
    }

    private float Direction(KeyCode arrow, KeyCode letter) => _keyHeld[(int)arrow] || _keyHeld[(int)letter] ? 1f : 0f;

    private void Enqueue(in InputEvent e)
    {
        lock (_queueLock) EnqueueLocked(e);
    }

    private void EnqueueLocked(in InputEvent e)
    {
        // A loop that stopped draining must not grow without end; the oldest events go first.
        if (_queue.Count >= MaxQueued)
            _queue.RemoveAt(0);
        _queue.Add(e);
    }

    private static int Slot(KeyCode key)
    {
        int slot = (int)key;
        if ((uint)slot >= KeySlots)
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return slot;
    }

    private static int Button(int button)
    {
        if ((uint)button >= ButtonSlots)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 7.");
        return button;
    }
}
