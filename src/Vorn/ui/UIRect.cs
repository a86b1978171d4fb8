using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The common base of widgets and panels: a rectangle with four anchors that tie its sides to other
/// rectangles, or to the screen when the target is the UI root, and a final alpha taken down the hierarchy.
/// </summary>
/// <remarks>
/// Thread: main only. Anchors are applied in the frame's update: once when enabled or started (by
/// <see cref="updateAnchors"/>) or every frame; a rectangle brings its targets up to date first, so a chain of
/// anchors settles in one frame.
/// </remarks>
public abstract class UIRect : Behaviour, ITemplateFields
{
    /// <summary>When anchors are applied.</summary>
    public enum AnchorUpdate
    {
        OnEnable = 0,
        OnUpdate = 1,
        OnStart = 2,
    }

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    internal readonly List<UIRect> Children = new();
    internal UIRect? ParentRect;
    internal bool Changed = true;
    internal int UpdateFrame = -1;
    internal int AlphaFrame = -1;
    internal float CachedFinalAlpha = 1f;
    private readonly Vector3[] _sides = new Vector3[4];
    private bool _parentFound;
    private bool _anchorsCached;
    private bool _updateAnchorsPending;
    private bool _started;
    private UIRoot? _root;
    private bool _rootSet;

    /// <summary>The rectangle's own alpha (0..1).</summary>
    public abstract float alpha { get; set; }

    /// <summary>The alpha it is drawn with: its own times its parent rectangles'.</summary>
    public abstract float CalculateFinalAlpha(int frameId);

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] localCorners { get; }

    /// <summary>The four corners in world space, in the order of <see cref="localCorners"/> (whose array it reuses).</summary>
    public virtual Vector3[] worldCorners
    {
        get
        {
            Vector3[] c = localCorners;
            System.Numerics.Matrix4x4 m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++)
            {
                c[i] = Vector3.Transform(c[i], m);
            }

            return c;
        }
    }

    /// <summary>Writes the corners of the rectangle x0..x1, y0..y1 in the order of <see cref="localCorners"/>.</summary>
    protected static Vector3[] FillCorners(Vector3[] corners, float x0, float y0, float x1, float y1)
    {
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
        return corners;
    }

    public GameObject cachedGameObject => GameObject;

    public Transform cachedTransform => Transform;

    /// <summary>The nearest rectangle above this one, or none.</summary>
    public UIRect? parent
    {
        get
        {
            if (!_parentFound)
            {
                _parentFound = true;
                ParentRect = FindParentRect(Transform);
            }

            return ParentRect;
        }
    }

    /// <summary>The UI root above this rectangle, or none.</summary>
    public UIRoot? root
    {
        get
        {
            if (!_rootSet)
            {
                _rootSet = true;
                _root = UITools.FindInParents<UIRoot>(GameObject);
            }

            return _root;
        }
    }

    /// <summary>Whether any anchor has a target.</summary>
    public bool isAnchored => leftAnchor.target is not null || rightAnchor.target is not null
        || bottomAnchor.target is not null || topAnchor.target is not null;

    public bool isAnchoredHorizontally => leftAnchor.target is not null || rightAnchor.target is not null;

    public bool isAnchoredVertically => bottomAnchor.target is not null || topAnchor.target is not null;

    /// <summary>Whether the rectangle can be anchored at all; panels without clipping cannot.</summary>
    public virtual bool canBeAnchored => true;

    internal bool Started => _started;

    /// <summary>Anchors the four sides to <paramref name="target"/> with absolute offsets and relative 0 and 1.</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        rightAnchor.Set(target, 1f, right);
        bottomAnchor.Set(target, 0f, bottom);
        topAnchor.Set(target, 1f, top);
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Anchors all four sides to <paramref name="target"/>, keeping the rectangle where it is now.</summary>
    public void SetAnchor(Transform? target)
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = target;
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Finds the targets' rectangles again (after a target changed).</summary>
    public void ResetAnchors()
    {
        _anchorsCached = true;
        leftAnchor.rect = leftAnchor.target?.GameObject.GetComponent<UIRect>();
        rightAnchor.rect = rightAnchor.target?.GameObject.GetComponent<UIRect>();
        bottomAnchor.rect = bottomAnchor.target?.GameObject.GetComponent<UIRect>();
        topAnchor.rect = topAnchor.target?.GameObject.GetComponent<UIRect>();
        _parentFound = false;
        _rootSet = false;
        Invalidate(true);
    }

    /// <summary>Finds the targets again and applies the anchors now.</summary>
    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Applies the anchors now, whatever the update mode.</summary>
    public void UpdateAnchors()
    {
        if (isAnchored)
        {
            UpdateAnchorsInternal(Engine.Time.FrameCount);
        }
    }

    /// <summary>Marks the rectangle (and its children when asked) as changed, so alpha and geometry are taken again.</summary>
    public virtual void Invalidate(bool includeChildren)
    {
        Changed = true;
        AlphaFrame = -1;
        if (includeChildren)
        {
            for (int i = 0; i < Children.Count; i++)
            {
                Children[i].Invalidate(true);
            }
        }
    }

    /// <summary>
    /// The middles of the left, top, right and bottom sides, in the space of <paramref name="relativeTo"/>
    /// (world space when none). The array is reused by the next call.
    /// </summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        Vector3[] corners = worldCorners;
        _sides[0] = Vector3.Lerp(corners[0], corners[1], 0.5f);
        _sides[1] = Vector3.Lerp(corners[1], corners[2], 0.5f);
        _sides[2] = Vector3.Lerp(corners[2], corners[3], 0.5f);
        _sides[3] = Vector3.Lerp(corners[3], corners[0], 0.5f);
        if (relativeTo is not null)
        {
            for (int i = 0; i < 4; i++)
            {
                _sides[i] = relativeTo.InverseTransformPoint(_sides[i]);
            }
        }

        return _sides;
    }

    /// <summary>
    /// Takes the serialised fields: "updateAnchors" and the four anchors ("leftAnchor" and so on), each a
    /// record of "target" (an object of the same template), "relative" and "absolute".
    /// </summary>
    public virtual void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(references);
        var f = new TemplateFieldReader(fields, references);
        updateAnchors = f.EnumField("updateAnchors", updateAnchors);
        ReadAnchor(fields, "leftAnchor", leftAnchor, references);
        ReadAnchor(fields, "rightAnchor", rightAnchor, references);
        ReadAnchor(fields, "bottomAnchor", bottomAnchor, references);
        ReadAnchor(fields, "topAnchor", topAnchor, references);
    }

    private static void ReadAnchor(IReadOnlyDictionary<string, SerializedValue> fields, string name, AnchorPoint anchor, TemplateReferences references)
    {
        if (!fields.TryGetValue(name, out SerializedValue? value) || value.Kind != SerializedValueKind.Record)
        {
            return;
        }

        var r = new TemplateFieldReader(value.AsRecord(), references);
        anchor.target = r.Has("target", out SerializedValue target) ? references.ResolveGameObject(target)?.Transform : null;
        anchor.relative = r.FloatField("relative", anchor.relative);
        anchor.absolute = r.IntField("absolute", anchor.absolute);
    }

    protected override void Awake()
    {
        RegisterMessage("UpdateAnchors", UpdateAnchors);
    }

    protected override void OnEnable()
    {
        UpdateFrame = -1;
        if (updateAnchors == AnchorUpdate.OnEnable)
        {
            _anchorsCached = false;
            _updateAnchorsPending = true;
        }

        if (_started)
        {
            OnInit();
        }
    }

    protected override void Start()
    {
        StartArabicInit();
        _started = true;
        OnInit();
        OnStart();
        if (updateAnchors == AnchorUpdate.OnStart)
        {
            _anchorsCached = false;
            _updateAnchorsPending = true;
        }
    }

    protected override void Update()
    {
        if (!_anchorsCached)
        {
            ResetAnchors();
        }

        int frame = Engine.Time.FrameCount;
        if (UpdateFrame != frame && (updateAnchors == AnchorUpdate.OnUpdate || _updateAnchorsPending))
        {
            UpdateAnchorsInternal(frame);
        }

        OnUpdate();
    }

    protected override void OnDisable()
    {
        ParentRect?.Children.Remove(this);
        ParentRect = null;
        _parentFound = false;
        _rootSet = false;
        _root = null;
    }

    /// <summary>Mirror this object horizontally when the application runs in Arabic.</summary>
    public bool isArabicFlip;

    /// <summary>The Arabic start-up step has run for this object.</summary>
    public bool isArabicInitDone;

    /// <summary>Once per object, before its first start: mirrors its scale when it asks to be and the application runs in Arabic.</summary>
    public virtual void StartArabicInit()
    {
        if (isArabicInitDone)
        {
            return;
        }

        isArabicInitDone = true;
        if (isArabicFlip && Vorn.Core.VORNCore.IsArabic)
        {
            Vector3 scale = Transform.LocalScale;
            Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        }
    }

    /// <summary>Runs when the rectangle starts or is enabled again after it started.</summary>
    protected virtual void OnInit()
    {
        Changed = true;
        _rootSet = false;
        _parentFound = false;
        parent?.Children.Add(this);
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    /// <summary>Moves and sizes the rectangle from its anchors.</summary>
    protected abstract void OnAnchor();

    /// <summary>
    /// The sides of an anchor's target in the space of <paramref name="relativeTo"/>: a rectangle's, or the
    /// screen's for a root; none for a plain object, whose position is the anchor point.
    /// </summary>
    protected Vector3[]? GetTargetSides(AnchorPoint anchor, Transform? relativeTo)
    {
        if (anchor.rect is { } rect)
        {
            return rect.GetSides(relativeTo);
        }

        if (anchor.target?.GameObject.GetComponent<UIRoot>() is { } screenRoot)
        {
            return screenRoot.GetScreenSides(relativeTo, _sides);
        }

        return null;
    }

    /// <summary>A point of an anchor's target that is not a rectangle (a plain object), in the space given.</summary>
    protected static Vector3 GetTargetPosition(AnchorPoint anchor, Transform? relativeTo)
    {
        Vector3 world = anchor.target!.Position;
        return relativeTo is null ? world : relativeTo.InverseTransformPoint(world);
    }

    /// <summary>
    /// One side's coordinate (x for left and right, y for bottom and top) in the parent's space from its
    /// anchor; <paramref name="current"/> when the side is not anchored.
    /// </summary>
    protected float Side(AnchorPoint anchor, Transform? parentTransform, bool horizontal, float current)
    {
        if (anchor.target is null)
        {
            return current;
        }

        Vector3[]? sides = GetTargetSides(anchor, parentTransform);
        if (sides is null)
        {
            Vector3 p = GetTargetPosition(anchor, parentTransform);
            return (horizontal ? p.X : p.Y) + anchor.absolute;
        }

        return horizontal ? anchor.Resolve(sides[0].X, sides[2].X) : anchor.Resolve(sides[3].Y, sides[1].Y);
    }

    private void UpdateAnchorsInternal(int frame)
    {
        UpdateFrame = frame;
        _updateAnchorsPending = false;
        if (!_anchorsCached)
        {
            ResetAnchors();
        }

        // the targets come first, so a chain of anchors settles within one frame
        Settle(leftAnchor.rect, frame);
        Settle(rightAnchor.rect, frame);
        Settle(bottomAnchor.rect, frame);
        Settle(topAnchor.rect, frame);
        if (isAnchored)
        {
            OnAnchor();
        }
    }

    private static void Settle(UIRect? target, int frame)
    {
        if (target is not null && target.UpdateFrame != frame && target.isAnchored)
        {
            target.UpdateAnchorsInternal(frame);
        }
    }

    internal static UIRect? FindParentRect(Transform transform)
    {
        for (Transform? t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIRect>() is { } rect)
            {
                return rect;
            }
        }

        return null;
    }

    /// <summary>One side's anchor: a target, a relative point on the target (0..1) and an offset in pixels.</summary>
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;
        public UIRect? rect;

        public AnchorPoint()
        {
        }

        public AnchorPoint(float relative)
        {
            this.relative = relative;
        }

        public void Set(Transform? target, float relative, float absolute)
        {
            this.target = target;
            this.relative = relative;
            this.absolute = (int)MathF.Floor(absolute + 0.5f);
        }

        public void Set(float relative, float absolute)
        {
            this.relative = relative;
            this.absolute = (int)MathF.Floor(absolute + 0.5f);
        }

        /// <summary>The anchored coordinate between two target sides.</summary>
        internal float Resolve(float from, float to) => from + (to - from) * relative + absolute;
    }
}
