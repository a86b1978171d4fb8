using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Scrolls the widgets under its clipping panel: a drag (handed over by <see cref="UIDragScrollView"/>s on the
/// content) moves the panel and its clip area the other way, so the content slides through the window.
/// Released, the content coasts and slows down; past its ends it is held back by half while dragged and
/// springs back to them when let go. Scroll bars follow and can drive it.
/// </summary>
/// <remarks>
/// Thread: main only; moves happen in the camera's event processing and, while coasting, in the late update.
/// Coasting starts at <see cref="momentumAmount"/> percent of the drag's last speed (smoothed over about
/// 50 ms) and falls as e^(−dampenStrength·t), so it covers that speed over the dampening; it stops below one
/// unit a second. A wheel notch moves <see cref="scrollWheelFactor"/> of a view. The drag notifications are dropped when it is destroyed.
/// </remarks>
public partial class UIScrollView : Behaviour, ITemplateFields
{
    private const string LogTag = "UIScrollView";
    private const float VelocitySmoothing = 0.05f;
    private const float SpringStrength = 13f;

    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
        Custom,
    }

    public enum DragEffect
    {
        None,
        Momentum,
        MomentumAndSpring,
    }

    /// <summary>Told of a drag's start, end, a coasting step, the stop, or a move.</summary>
    public delegate void OnDragNotification();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;

    /// <summary>Keeps the content inside the window, springing it back when it was dragged past its ends.</summary>
    public bool restrictWithinPanel = true;

    /// <summary>Content that fits in the window does not move.</summary>
    public bool disableDragIfFits;

    /// <summary>The share of a view a wheel notch moves.</summary>
    public float scrollWheelFactor = 0.25f;

    /// <summary>Percent of the drag's last speed the content coasts on with.</summary>
    public float momentumAmount = 100f;

    /// <summary>How fast coasting slows down, per second.</summary>
    public float dampenStrength = 9f;

    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;

    /// <summary>The directions a custom movement takes, as factors of x and y.</summary>
    public Vector2 customMovement = new(1f, 0f);

    /// <summary>Which corner of the content <see cref="ResetPosition"/> shows.</summary>
    public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;

    public OnDragNotification? onDragStarted;
    public OnDragNotification? onDragFinished;
    public OnDragNotification? onMomentumMove;
    public OnDragNotification? onStoppedMoving;

    private UIPanel? _panel;
    private UIKit? _kit;
    private Bounds _bounds;
    private bool _calculatedBounds;
    private bool _pressed;
    private bool _dragStarted;
    private int _dragId = int.MinValue;
    private Vector3 _lastPos;
    private Vector3 _velocity;
    private Vector3 _momentum;
    private int _draggedFrame = -1;
    private bool _moving;
    private bool _ignoreCallbacks;
    private EventDelegate.Callback? _onScrollBar;
    private UIProgressBar? _hookedHorizontal;
    private UIProgressBar? _hookedVertical;

    /// <summary>The run's enabled scroll views.</summary>
    public static IReadOnlyList<UIScrollView> list => UIKit.Current.ScrollViews;

    /// <summary>The panel on the scroll view's object.</summary>
    public UIPanel? panel => _panel is { IsDestroyed: false } ? _panel : _panel = GetComponent<UIPanel>();

    /// <summary>Whether a drag of it is under way.</summary>
    public bool isDragging => _pressed && _dragStarted;

    /// <summary>The bounds of the widgets under it, in its own space (kept until <see cref="InvalidateBounds"/>).</summary>
    public virtual Bounds bounds
    {
        get
        {
            if (!_calculatedBounds)
            {
                _calculatedBounds = true;
                _bounds = UITools.CalculateRelativeWidgetBounds(Transform, Transform);
            }

            return _bounds;
        }
    }

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted
        || (movement == Movement.Custom && customMovement.X != 0f);

    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted
        || (movement == Movement.Custom && customMovement.Y != 0f);

    /// <summary>Whether the content is wider than the window.</summary>
    public virtual bool shouldMoveHorizontally => bounds.Size.X > ViewSize().X + 0.001f;

    /// <summary>Whether the content is taller than the window.</summary>
    public virtual bool shouldMoveVertically => bounds.Size.Y > ViewSize().Y + 0.001f;

    /// <summary>Whether there is content to move in a direction it may move (with no content there never is).</summary>
    public bool shouldMove
    {
        get
        {
            Vector3 size = bounds.Size;
            if (size.X <= 0f && size.Y <= 0f)
            {
                return false;
            }

            if (!disableDragIfFits)
            {
                return true;
            }

            return (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);
        }
    }

    /// <summary>The coasting speed, in units a second of its own space.</summary>
    public Vector3 currentMomentum
    {
        get => _momentum;
        set
        {
            _momentum = Finite(value);
            _moving = _momentum != Vector3.Zero;
        }
    }

    /// <summary>
    /// Takes "movement", "dragEffect", "restrictWithinPanel", "disableDragIfFits", "scrollWheelFactor",
    /// "momentumAmount", "dampenStrength", "customMovement", "contentPivot", "stopInTop", "stopInBot" and the
    /// scroll bars "horizontalScrollBar" and "verticalScrollBar" (bars of the same template).
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        movement = f.EnumField("movement", movement);
        dragEffect = f.EnumField("dragEffect", dragEffect);
        restrictWithinPanel = f.BoolField("restrictWithinPanel", restrictWithinPanel);
        disableDragIfFits = f.BoolField("disableDragIfFits", disableDragIfFits);
        scrollWheelFactor = f.FloatField("scrollWheelFactor", scrollWheelFactor);
        momentumAmount = f.FloatField("momentumAmount", momentumAmount);
        dampenStrength = f.FloatField("dampenStrength", dampenStrength);
        customMovement = f.Vector2Field("customMovement", customMovement);
        contentPivot = f.EnumField("contentPivot", contentPivot);
        stopInTop = f.BoolField("stopInTop", stopInTop);
        stopInBot = f.BoolField("stopInBot", stopInBot);
        if (f.Has("horizontalScrollBar", out SerializedValue h))
        {
            horizontalScrollBar = references.ResolveComponent<UIProgressBar>(h);
        }

        if (f.Has("verticalScrollBar", out SerializedValue v))
        {
            verticalScrollBar = references.ResolveComponent<UIProgressBar>(v);
        }
    }

    /// <summary>The bounds are measured again at their next use.</summary>
    public void InvalidateBounds() => _calculatedBounds = false;

    /// <summary>Stops a spring that is moving the panel.</summary>
    public void DisableSpring()
    {
        if (GetComponent<SpringPanel>() is { } sp)
        {
            sp.Enabled = false;
        }
    }

    /// <summary>
    /// Moves the content back inside the window when it is outside on the axes asked for: with a spring
    /// unless <paramref name="instant"/> or the drag effect has none. True when it had to move.
    /// </summary>
    public virtual bool RestrictWithinBounds(bool instant, bool horizontal = true, bool vertical = true)
    {
        if (panel is not { } p)
        {
            return false;
        }

        Vector3 constraint = ConstraintOffset(p, horizontal, vertical);
        if (constraint.LengthSquared() <= 0.1f)
        {
            return false;
        }

        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
        {
            Vector3 pos = Transform.LocalPosition + constraint;
            pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), pos.Z);
            SpringPanel.Begin(p.GameObject, pos, SpringStrength).onFinished = OnSpringFinished;
        }
        else
        {
            MoveRelative(constraint);
            if (MathF.Abs(constraint.X) > 0.01f)
            {
                _momentum.X = 0f;
            }

            if (MathF.Abs(constraint.Y) > 0.01f)
            {
                _momentum.Y = 0f;
            }
        }

        return true;
    }

    /// <summary>Moves the content by <paramref name="relative"/> (its own space): the panel moves, the clip area moves back.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        if (!float.IsFinite(relative.X) || !float.IsFinite(relative.Y) || !float.IsFinite(relative.Z) || panel is not { } p)
        {
            return;
        }

        Transform.LocalPosition += relative;
        Vector2 co = p.clipOffset;
        p.clipOffset = new Vector2(co.X - relative.X, co.Y - relative.Y);
        UpdateScrollbars(false);
        // guarded as the other notifications are: a failure here would skip the coast's slowing for good
        Notify(onDragMoving);
    }

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        Vector3 a = Transform.InverseTransformPoint(absolute);
        Vector3 b = Transform.InverseTransformPoint(Vector3.Zero);
        MoveRelative(a - b);
    }

    /// <summary>A press (true) or release of the pointer that drags it, told by a drag forwarder.</summary>
    public void Press(bool pressed)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy || UICamera.currentTouchID is -2 or -3)
        {
            return;
        }

        if (pressed)
        {
            if (!shouldMove)
            {
                return;
            }

            _pressed = true;
            _dragId = UICamera.currentTouchID;
            _dragStarted = false;
            _velocity = Vector3.Zero;
            _momentum = Vector3.Zero;
            _moving = false;
            DisableSpring();
            if (UICamera.currentTouch is not { } touch || !UICamera.ScreenToWorld(UICamera.PointerCamera(), touch.pos, Transform, out _lastPos))
            {
                _pressed = false;
            }

            return;
        }

        if (!_pressed || UICamera.currentTouchID != _dragId)
        {
            return;
        }

        _pressed = false;
        _dragId = int.MinValue;
        _momentum = dragEffect == DragEffect.None ? Vector3.Zero : Finite(_velocity * (momentumAmount * 0.01f));
        _moving = _momentum.LengthSquared() >= 1f;
        if (!_moving)
        {
            _momentum = Vector3.Zero;
        }

        bool springing = restrictWithinPanel && panel is { clipping: not UIDrawCall.Clipping.None }
            && RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically);
        if (springing)
        {
            _momentum = Vector3.Zero;
            _moving = false;
        }

        if (_dragStarted)
        {
            _dragStarted = false;
            Notify(onDragFinished);
        }

        if (!_moving && !springing)
        {
            Notify(onStoppedMoving);
        }
    }

    /// <summary>The dragging pointer moved: the content follows it, held back by half past its ends.</summary>
    public void Drag()
    {
        if (!_pressed || !Enabled || UICamera.currentTouchID != _dragId || UICamera.currentTouch is not { } touch
            || !UICamera.ScreenToWorld(UICamera.PointerCamera(), touch.pos, Transform, out Vector3 now))
        {
            return;
        }

        Vector3 offset = Transform.InverseTransformPoint(now) - Transform.InverseTransformPoint(_lastPos);
        _lastPos = now;
        if (!_dragStarted)
        {
            _dragStarted = true;
            Notify(onDragStarted);
        }

        offset = Constrain(offset);
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && panel is { } p
            && ConstraintOffset(p, canMoveHorizontally, canMoveVertically).LengthSquared() > 0.1f)
        {
            offset *= 0.5f;
        }

        MoveRelative(offset);
        TrackVelocity(offset);
        if (restrictWithinPanel && dragEffect == DragEffect.None)
        {
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
        }
    }

    /// <summary>A wheel turn over the content: it coasts by <see cref="scrollWheelFactor"/> of a view per notch.</summary>
    public void Scroll(float delta)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy || scrollWheelFactor == 0f || !float.IsFinite(delta) || !shouldMove)
        {
            return;
        }

        DisableSpring();
        Vector2 view = ViewSize();
        Vector3 step = canMoveVertically
            ? new Vector3(0f, -delta * scrollWheelFactor * view.Y, 0f)
            : new Vector3(delta * scrollWheelFactor * view.X, 0f, 0f);
        currentMomentum = _momentum + (Constrain(step) * MathF.Max(dampenStrength, 0.01f));
    }

    /// <summary>Shows the content's place on the scroll bars; with <paramref name="recalculateBounds"/> it is measured again first.</summary>
    public virtual void UpdateScrollbars(bool recalculateBounds)
    {
        if (panel is not { } p || (horizontalScrollBar is null && verticalScrollBar is null))
        {
            return;
        }

        HookScrollBars();
        if (recalculateBounds)
        {
            InvalidateBounds();
        }

        Bounds b = bounds;
        Vector4 clip = p.finalClipRegion;
        Vector2 soft = Softness(p);
        _ignoreCallbacks = true;
        try
        {
            if (EngineObject.IsAlive(horizontalScrollBar))
            {
                horizontalScrollBar.value = BarValue(b.Min.X, b.Max.X, clip.X - (clip.Z * 0.5f) + soft.X, clip.X + (clip.Z * 0.5f) - soft.X, false);
            }

            if (EngineObject.IsAlive(verticalScrollBar))
            {
                verticalScrollBar.value = BarValue(b.Min.Y, b.Max.Y, clip.Y - (clip.W * 0.5f) + soft.Y, clip.Y + (clip.W * 0.5f) - soft.Y, true);
            }
        }
        finally
        {
            _ignoreCallbacks = false;
        }
    }

    /// <summary>
    /// Shows the part of the content at <paramref name="x"/> across (0 left) and <paramref name="y"/> down
    /// (0 top), on the axes it may move along.
    /// </summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        if (panel is not { } p)
        {
            return;
        }

        Bounds b = bounds;
        if (b.Size.X <= 0f && b.Size.Y <= 0f)
        {
            return;
        }

        DisableSpring();
        Vector4 clip = p.finalClipRegion;
        Vector2 soft = Softness(p);
        float hx = (clip.Z * 0.5f) - soft.X, hy = (clip.W * 0.5f) - soft.Y;
        float ox = Mathf.Lerp(b.Min.X + hx, b.Max.X - hx, float.IsNaN(x) ? 0f : x);
        float oy = Mathf.Lerp(b.Max.Y - hy, b.Min.Y + hy, float.IsNaN(y) ? 0f : y);
        Vector3 relative = new(canMoveHorizontally ? clip.X - ox : 0f, canMoveVertically ? clip.Y - oy : 0f, 0f);
        bool ignored = _ignoreCallbacks;
        _ignoreCallbacks = !updateScrollbars;
        try
        {
            MoveRelative(relative);
        }
        finally
        {
            _ignoreCallbacks = ignored;
        }
    }

    /// <summary>Shows the corner of the content that <see cref="contentPivot"/> names, measuring it again.</summary>
    public void ResetPosition()
    {
        if (!Enabled || panel is null)
        {
            return;
        }

        InvalidateBounds();
        Vector2 pv = UIWidget.GetPivotOffset(contentPivot);
        SetDragAmount(pv.X, 1f - pv.Y, false);
        UpdateScrollbars(true);
    }

    protected override void Start()
    {
        if (panel is null)
        {
            VORNLog.Warning(LogTag, "{0} has no panel to scroll", Name);
        }

        UpdateScrollbars(true);
    }

    protected override void OnEnable()
    {
        if (_kit is null)
        {
            _kit = UIKit.Current;
            _kit.ScrollViews.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (_kit is { } kit)
        {
            _kit = null;
            kit.ScrollViews.Remove(this);
        }

        _pressed = false;
    }

    protected override void LateUpdate()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        if (_pressed)
        {
            if (_draggedFrame != Engine.Time.FrameCount)
            {
                // a finger held still slows the throw it would make
                TrackVelocity(Vector3.Zero);
            }

            return;
        }

        if (!_moving || dt <= 0f)
        {
            return;
        }

        // the frame's share of the coast, so the whole coast is its starting speed over the dampening, however long the frames
        float k = MathF.Max(dampenStrength, 0f);
        float decay = MathF.Exp(-k * dt);
        MoveRelative(_momentum * (k > 0f ? (1f - decay) / k : dt));
        _momentum *= decay;
        Notify(onMomentumMove);
        bool held = restrictWithinPanel && panel is { clipping: not UIDrawCall.Clipping.None }
            && RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring, canMoveHorizontally, canMoveVertically);
        if (held)
        {
            _momentum = Vector3.Zero;
        }

        if (_momentum.LengthSquared() < 1f)
        {
            _momentum = Vector3.Zero;
            _moving = false;
            if (!held || dragEffect != DragEffect.MomentumAndSpring)
            {
                Notify(onStoppedMoving);
            }
        }
    }

    private void TrackVelocity(Vector3 offset)
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        int frame = Engine.Time.FrameCount;
        if (dt <= 0f || _draggedFrame == frame && offset == Vector3.Zero)
        {
            return;
        }

        _draggedFrame = frame;
        float k = 1f - MathF.Exp(-dt / VelocitySmoothing);
        _velocity = Finite(Vector3.Lerp(_velocity, offset / dt, k));
    }

    private Vector3 Constrain(Vector3 offset)
    {
        offset.Z = 0f;
        return movement switch
        {
            Movement.Horizontal => offset with { Y = 0f },
            Movement.Vertical => offset with { X = 0f },
            Movement.Custom => new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0f),
            _ => offset,
        };
    }

    private Vector3 ConstraintOffset(UIPanel p, bool horizontal, bool vertical)
    {
        Bounds b = RestrictBounds(p, horizontal, vertical);
        Vector3 constraint = p.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        if (!horizontal)
        {
            constraint.X = 0f;
        }

        if (!vertical)
        {
            constraint.Y = 0f;
        }

        constraint.Z = 0f;
        return Finite(constraint);
    }

    private Vector2 ViewSize()
    {
        if (panel is not { } p)
        {
            return Vector2.Zero;
        }

        Vector2 size = p.GetViewSize();
        return size - (2f * Softness(p));
    }

    private static Vector2 Softness(UIPanel p) =>
        p.softBorderPadding && p.clipping == UIDrawCall.Clipping.SoftClip ? p.clipSoftness : Vector2.Zero;

    private static float BarValue(float contentMin, float contentMax, float viewMin, float viewMax, bool inverted)
    {
        float hidden = (contentMax - contentMin) - (viewMax - viewMin);
        float v = hidden > 0.001f ? (viewMin - contentMin) / hidden : 0f;
        v = Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f);
        return inverted ? 1f - v : v;
    }

    // bars set after the start are followed too: each bar the view shows on drives it back
    private void HookScrollBars()
    {
        _onScrollBar ??= OnScrollBar;
        Hook(ref _hookedHorizontal, horizontalScrollBar);
        Hook(ref _hookedVertical, verticalScrollBar);
    }

    private void Hook(ref UIProgressBar? hooked, UIProgressBar? bar)
    {
        if (ReferenceEquals(hooked, bar))
        {
            return;
        }

        if (hooked is not null)
        {
            EventDelegate.Remove(hooked.onChange, _onScrollBar);
        }

        hooked = bar;
        if (bar is not null)
        {
            EventDelegate.Add(bar.onChange, _onScrollBar);
        }
    }

    private void OnScrollBar()
    {
        if (_ignoreCallbacks)
        {
            return;
        }

        float x = horizontalScrollBar?.value ?? 0f;
        float y = verticalScrollBar?.value ?? 0f;
        SetDragAmount(x, y, false);
    }

    private void OnSpringFinished() => Notify(onStoppedMoving);

    private void Notify(OnDragNotification? notification)
    {
        try
        {
            notification?.Invoke();
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "a drag notification of {0} failed: {1}", Name, e);
        }
    }

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
