using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Collects the widgets below it (up to the next panel) and batches them, in depth order, into draw calls:
/// a new one wherever material, texture, shader or stencil flags change. It may clip its widgets to a
/// rectangle, hard or with soft edges, also inside clipping parents; panels are drawn in depth order, each
/// with render queues handed out from 3000.
/// </summary>
/// <remarks>
/// Thread: main only. Once a frame, in the late update of whichever panel comes first, every panel brings
/// its widgets up to date: a widget that changed without changing its vertex count is written over its old
/// quads; anything else rebuilds the panel's draw calls. Nothing is allocated when nothing changed.
/// </remarks>
public partial class UIPanel : UIRect
{
    /// <summary>How the panel's draw calls get their render queues.</summary>
    public enum RenderQueue
    {
        Automatic,
        StartAt,
        Explicit,
    }

    /// <summary>Told when the clip area moved.</summary>
    public delegate void OnClippingMoved(UIPanel panel);

    /// <summary>Told when the panel is asked to update its size.</summary>
    public delegate void OnUpdatePanelSize();

    /// <summary>Told after the panel filled its draw calls anew.</summary>
    public delegate void OnGeometryUpdated();

    /// <summary>Asked when a draw call makes its material from a widget's: the material to draw with (none keeps the one made).</summary>
    public delegate Material? OnCreateMaterial(UIWidget widget, Material mat);

    public const int DefaultRenderQueue = 3000;

    public readonly List<UIWidget> widgets = new();
    public readonly List<UIDrawCall> drawCalls = new();

    public OnClippingMoved? onClipMove;
    public OnUpdatePanelSize? onUpdatePanelSize;
    public OnGeometryUpdated? onGeometryUpdated;
    public OnCreateMaterial? onCreateMaterial;
    public UIDrawCall.OnCreateDrawCall? onCreateDrawCall;

    public RenderQueue renderQueue = RenderQueue.Automatic;
    public int startingRenderQueue = DefaultRenderQueue;

    /// <summary>Whether soft edges are kept out of the area that <see cref="CalculateConstrainOffset"/> constrains to.</summary>
    public bool softBorderPadding = true;

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector4[] _clipRanges = new Vector4[UIShaders.MaxClips];
    private readonly Vector4[] _clipArgs = new Vector4[UIShaders.MaxClips];
    private float _alpha = 1f;
    private int _depth;
    private int _sortingOrder;
    private UIDrawCall.Clipping _clipping = UIDrawCall.Clipping.None;
    private Vector4 _clipRegion = new(0f, 0f, 300f, 200f);
    private Vector2 _clipOffset;
    private Vector2 _clipSoftness = new(4f, 4f);
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Matrix4x4 _lastLocalToWorld;
    private bool _matrixKnown;
    private bool _rebuild = true;
    private bool _clipMoved = true;
    private bool _widgetsSorted = true;
    private Vector4 _lastClip;
    private int _widgetSequence;
    private UIKit? _kit;

    /// <summary>Every registered panel of the run, in drawing order after the frame's refresh.</summary>
    public static IReadOnlyList<UIPanel> list => UIKit.Current.Panels;

    public int depth
    {
        get => _depth;
        set
        {
            if (_depth != value)
            {
                _depth = value;
                if (_kit is not null)
                {
                    _kit.PanelsSorted = false;
                }
            }
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                for (int i = 0; i < drawCalls.Count; i++)
                {
                    drawCalls[i].sortingOrder = value;
                }
            }
        }
    }

    public override float alpha
    {
        get => _alpha;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_alpha != v)
            {
                _alpha = v;
                Invalidate(true);
            }
        }
    }

    public UIDrawCall.Clipping clipping
    {
        get => _clipping;
        set
        {
            if (_clipping != value)
            {
                _clipping = value;
                _clipMoved = true;
                _rebuild = true;
            }
        }
    }

    /// <summary>The clip rectangle as (centre x, centre y, width, height) in the panel's space, before the offset.</summary>
    public Vector4 baseClipRegion
    {
        get => _clipRegion;
        set
        {
            if (_clipRegion != value)
            {
                _clipRegion = value;
                ClipMoved();
            }
        }
    }

    /// <summary>Moves the clip rectangle (a scroll view scrolls by moving the panel and this the other way).</summary>
    public Vector2 clipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset != value)
            {
                _clipOffset = value;
                ClipMoved();
            }
        }
    }

    /// <summary>Width in pixels of the soft edge on each side; 0 clips hard.</summary>
    public Vector2 clipSoftness
    {
        get => _clipSoftness;
        set
        {
            if (_clipSoftness != value)
            {
                _clipSoftness = value;
                _clipMoved = true;
            }
        }
    }

    /// <summary>Whether the panel clips what it draws (soft or hard).</summary>
    public bool hasClipping => _clipping is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.TextureMask;

    /// <summary>Whether widgets outside the clip area are left out of the draw calls.</summary>
    public bool hasCullingClip => hasClipping;

    public override bool canBeAnchored => _clipping != UIDrawCall.Clipping.None;

    /// <summary>The nearest panel above this one, or none.</summary>
    public UIPanel? parentPanel { get; private set; }

    /// <summary>This panel and the clipping panels above it, at most three, count towards the shader's clips.</summary>
    public int clipCount
    {
        get
        {
            int count = 0;
            for (UIPanel? p = this; p is not null && count < UIShaders.MaxClips; p = p.parentPanel)
            {
                if (p.hasClipping)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The area the panel shows, (centre x, centre y, width, height) in its space: the clip rectangle, or the screen.</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (_clipping != UIDrawCall.Clipping.None)
            {
                return new Vector4(_clipRegion.X + _clipOffset.X, _clipRegion.Y + _clipOffset.Y, _clipRegion.Z, _clipRegion.W);
            }

            Vector2 size = GetViewSize();
            Vector3 center = root is { } r ? Transform.InverseTransformPoint(r.Transform.Position) : Vector3.Zero;
            return new Vector4(center.X, center.Y, size.X, size.Y);
        }
    }

    public float width => GetViewSize().X;

    public float height => GetViewSize().Y;

    public override Vector3[] localCorners
    {
        get
        {
            Vector4 cr = finalClipRegion;
            float x0 = cr.X - cr.Z * 0.5f, y0 = cr.Y - cr.W * 0.5f, x1 = x0 + cr.Z, y1 = y0 + cr.W;
            return FillCorners(_corners, x0, y0, x1, y1);
        }
    }

    /// <summary>The matrix from world space into the panel's space, as of the last refresh.</summary>
    public Matrix4x4 WorldToLocal => _worldToLocal;

    /// <summary>The size of the area the panel shows: its clip size, or the screen's in UI pixels.</summary>
    public Vector2 GetViewSize()
    {
        if (_clipping != UIDrawCall.Clipping.None)
        {
            return new Vector2(_clipRegion.Z, _clipRegion.W);
        }

        if (root is { } r)
        {
            return new Vector2(r.activeWidth, r.activeHeight);
        }

        Vorn.Engine.Device.Screen screen = Engine.Screen;
        return new Vector2(screen.Width, screen.Height);
    }

    public override float CalculateFinalAlpha(int frameId)
    {
        if (AlphaFrame != frameId)
        {
            AlphaFrame = frameId;
            UIRect? p = parent;
            CachedFinalAlpha = p is null ? _alpha : p.CalculateFinalAlpha(frameId) * _alpha;
        }

        return CachedFinalAlpha;
    }

    /// <summary>
    /// Also "depth", "alpha", "sortingOrder", "renderQueue", "startingRenderQueue", "clipping",
    /// "baseClipRegion" (centre x, centre y, width, height), "clipOffset", "clipSoftness" and "softBorderPadding".
    /// </summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        _depth = f.IntField("depth", _depth);
        float a = _alpha;
        a = f.FloatField("alpha", a);
        alpha = a;
        _sortingOrder = f.IntField("sortingOrder", _sortingOrder);
        renderQueue = f.EnumField("renderQueue", renderQueue);
        startingRenderQueue = f.IntField("startingRenderQueue", startingRenderQueue);
        _clipping = f.EnumField("clipping", _clipping);
        _clipRegion = f.Vector4Field("baseClipRegion", _clipRegion);
        _clipOffset = f.Vector2Field("clipOffset", _clipOffset);
        _clipSoftness = f.Vector2Field("clipSoftness", _clipSoftness);
        softBorderPadding = f.BoolField("softBorderPadding", softBorderPadding);
        _clipMoved = true;
        _rebuild = true;
    }

    /// <summary>The draw calls are made again in the next refresh.</summary>
    public void SetDirty() => _rebuild = true;

    /// <summary>The draw calls are made again now.</summary>
    public void RebuildAllDrawCalls()
    {
        _rebuild = true;
        UpdateSelf(Engine.Time.FrameCount);
    }

    /// <summary>Marks the panel resized: anchors and clip region are taken again.</summary>
    public void SetRect(float x, float y, float w, float h)
    {
        _clipRegion = new Vector4(x + w * 0.5f, y + h * 0.5f, w, h);
        ClipMoved();
    }

    /// <summary>The clip region is taken again at the next refresh and the matrix recomputed.</summary>
    public void ForceMatrixRecompute() => _matrixKnown = false;

    /// <summary>Calls <see cref="onUpdatePanelSize"/>; the UI camera's resize broadcast reaches it as "UpdatePanelSize".</summary>
    public virtual void UpdatePanelSize() => onUpdatePanelSize?.Invoke();

    /// <summary>Whether any part of the widget lies inside the clip area (always when the panel does not clip).</summary>
    public bool IsVisible(UIWidget w)
    {
        if (!hasClipping)
        {
            return true;
        }

        Vector3[] corners = w.worldCorners;
        return IsVisible(corners[0], corners[1], corners[2], corners[3]);
    }

    /// <summary>Whether the quad given by four world corners overlaps the clip area.</summary>
    public bool IsVisible(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        UpdateTransformMatrix();
        a = Vector3.Transform(a, _worldToLocal);
        b = Vector3.Transform(b, _worldToLocal);
        c = Vector3.Transform(c, _worldToLocal);
        d = Vector3.Transform(d, _worldToLocal);
        Vector4 cr = finalClipRegion;
        float hx = cr.Z * 0.5f, hy = cr.W * 0.5f;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX >= cr.X - hx && minX <= cr.X + hx && maxY >= cr.Y - hy && minY <= cr.Y + hy;
    }

    /// <summary>How far content spanning min..max (panel space) must move to lie inside the area shown.</summary>
    public virtual Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 cr = finalClipRegion;
        float ox = cr.Z * 0.5f, oy = cr.W * 0.5f;
        var minArea = new Vector2(cr.X - ox, cr.Y - oy);
        var maxArea = new Vector2(cr.X + ox, cr.Y + oy);
        if (softBorderPadding && _clipping == UIDrawCall.Clipping.SoftClip)
        {
            minArea += _clipSoftness;
            maxArea -= _clipSoftness;
        }

        Vector2 offset = UITools.ConstrainRect(min, max, minArea, maxArea);
        return new Vector3(offset, 0f);
    }

    /// <summary>
    /// The constrain offset with a padding: a clipping panel's own offset; otherwise the screen as the panel
    /// sees it, shrunk by <paramref name="padding"/> on every side.
    /// </summary>
    public Vector3 CalculateConstrainOffset2(Vector2 min, Vector2 max, float padding)
    {
        if (_clipping != UIDrawCall.Clipping.None)
        {
            return CalculateConstrainOffset(min, max);
        }

        Vector4 cr = finalClipRegion;
        var minArea = new Vector2(cr.X - cr.Z * 0.5f + padding, cr.Y - cr.W * 0.5f + padding);
        var maxArea = new Vector2(cr.X + cr.Z * 0.5f - padding, cr.Y + cr.W * 0.5f - padding);
        return new Vector3(UITools.ConstrainRect(min, max, minArea, maxArea), 0f);
    }

    /// <summary>Moves <paramref name="target"/> so that its content bounds (in this panel's space) lie in the area shown.</summary>
    public bool ConstrainTargetToBounds(Transform target, Engine.Mathematics.Bounds targetBounds)
    {
        Vector3 offset = CalculateConstrainOffset(new Vector2(targetBounds.Min.X, targetBounds.Min.Y), new Vector2(targetBounds.Max.X, targetBounds.Max.Y));
        if (offset.LengthSquared() > 0f)
        {
            target.LocalPosition += offset;
            return true;
        }

        return false;
    }

    /// <summary>Moves <paramref name="target"/> so that its widgets lie in the area shown.</summary>
    public bool ConstrainTargetToBounds(Transform target) =>
        ConstrainTargetToBounds(target, UITools.CalculateRelativeWidgetBounds(Transform, target));

    /// <summary>The panel drawing widgets under <paramref name="trans"/>: the nearest above; made on the UI root (or the top object) when asked.</summary>
    public static UIPanel? Find(Transform trans, bool createIfMissing = false)
    {
        for (Transform? t = trans; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIPanel>() is { } found && found.Enabled)
            {
                return found;
            }
        }

        if (!createIfMissing)
        {
            return null;
        }

        Transform host = UITools.FindInParents<UIRoot>(trans.GameObject)?.Transform ?? trans.Root;
        return host.GameObject.GetComponent<UIPanel>() ?? host.GameObject.AddComponent<UIPanel>();
    }

    /// <summary>Orders panels for drawing: by depth, then by when they were made.</summary>
    public static int CompareFunc(UIPanel a, UIPanel b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        int c = a._depth.CompareTo(b._depth);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }

    /// <summary>
    /// Refreshes every panel once a frame, whichever panel asks first, then hands out render queues; the
    /// particle layers then sort against the new draw calls.
    /// </summary>
    public static void RefreshAllUIPanel()
    {
        UIKit kit = UIKit.Current;
        Vorn.Engine.Engine? engine = Vorn.Engine.Engine.Current;
        int frame = engine?.Time.FrameCount ?? 0;
        if (kit.LastRefreshFrame == frame)
        {
            return;
        }

        kit.LastRefreshFrame = frame;
        kit.SortPanels();
        List<UIPanel> panels = kit.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].UpdateSelf(frame);
        }

        int rq = DefaultRenderQueue;
        for (int i = 0; i < panels.Count; i++)
        {
            UIPanel p = panels[i];
            int count = p.drawCalls.Count;
            switch (p.renderQueue)
            {
                case RenderQueue.Automatic:
                    p.startingRenderQueue = rq;
                    p.AssignQueues();
                    rq += count;
                    break;
                case RenderQueue.StartAt:
                    p.AssignQueues();
                    if (count > 0)
                    {
                        rq = Math.Max(rq, p.startingRenderQueue + count);
                    }

                    break;
                default:
                    p.AssignQueues();
                    if (count > 0)
                    {
                        rq = Math.Max(rq, p.startingRenderQueue + 1);
                    }

                    break;
            }
        }

        RenderWorld? world = engine?.Rendering;
        for (int i = 0; i < panels.Count; i++)
        {
            List<UIDrawCall> calls = panels[i].drawCalls;
            for (int k = 0; k < calls.Count; k++)
            {
                calls[k].Commit(world);
            }
        }

        UpdateUIParticles(kit);
    }

    internal void AddWidget(UIWidget w)
    {
        w.Sequence = ++_widgetSequence;
        widgets.Add(w);
        _widgetsSorted = false;
        _rebuild = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        if (widgets.Remove(w))
        {
            if (w.drawCall is not null)
            {
                _rebuild = true;
            }

            w.drawCall = null;
        }
    }

    internal void SortWidgets()
    {
        _widgetsSorted = false;
        _rebuild = true;
    }

    protected override void Awake()
    {
        base.Awake();
        RegisterMessage("UpdatePanelSize", UpdatePanelSize);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
    }

    protected override void OnStart()
    {
        Register();
    }

    protected override void OnInit()
    {
        base.OnInit();
        parentPanel = Transform.Parent is { } p ? Find(p) : null;
        _matrixKnown = false;
        _rebuild = true;
        // widgets already under this panel that were drawn by a panel above move here
        UIWidget[] found = GameObject.GetComponentsInChildren<UIWidget>();
        for (int i = 0; i < found.Length; i++)
        {
            UIWidget w = found[i];
            if (w.panel is { } other && !ReferenceEquals(other, this) && ReferenceEquals(Find(w.Transform), this))
            {
                w.RemoveFromPanel();
                w.CreatePanel();
            }
        }
    }

    protected override void OnDisable()
    {
        Unregister();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }

    protected override void LateUpdate() => RefreshAllUIPanel();

    protected override void OnAnchor()
    {
        if (_clipping == UIDrawCall.Clipping.None)
        {
            return;
        }

        Transform? parentTransform = Transform.Parent;
        Vector3 pos = Transform.LocalPosition;
        Vector4 cr = finalClipRegion;
        float lt = Side(leftAnchor, parentTransform, true, pos.X + cr.X - cr.Z * 0.5f);
        float rt = Side(rightAnchor, parentTransform, true, pos.X + cr.X + cr.Z * 0.5f);
        float bt = Side(bottomAnchor, parentTransform, false, pos.Y + cr.Y - cr.W * 0.5f);
        float tt = Side(topAnchor, parentTransform, false, pos.Y + cr.Y + cr.W * 0.5f);
        float w = MathF.Max(rt - lt, 2f), h = MathF.Max(tt - bt, 2f);
        var region = new Vector4((lt + rt) * 0.5f - pos.X - _clipOffset.X, (bt + tt) * 0.5f - pos.Y - _clipOffset.Y, w, h);
        baseClipRegion = region;
    }

    private void Register()
    {
        if (_kit is not null)
        {
            return;
        }

        UIKit kit = UIKit.Current;
        _kit = kit;
        kit.Panels.Add(this);
        kit.PanelsSorted = false;
        kit.PanelsVersion++;
        kit.Attach(Engine.Rendering);
    }

    private void Unregister()
    {
        // the kit it joined, not the current one: a run's objects may be torn down after its contexts closed
        if (_kit is not { } kit)
        {
            return;
        }

        _kit = null;
        kit.Panels.Remove(this);
        kit.PanelsVersion++;
        ReleaseDrawCalls(kit);
    }

    private void ReleaseDrawCalls(UIKit kit)
    {
        for (int i = 0; i < drawCalls.Count; i++)
        {
            kit.ReturnDrawCall(drawCalls[i]);
        }

        drawCalls.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            widgets[i].drawCall = null;
        }
    }

    private void ClipMoved()
    {
        _clipMoved = true;
        onClipMove?.Invoke(this);
    }

    /// <returns>Whether the panel moved relative to the world since the last call.</returns>
    private bool UpdateTransformMatrix()
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        if (_matrixKnown && m == _lastLocalToWorld)
        {
            return false;
        }

        _matrixKnown = true;
        _lastLocalToWorld = m;
        _worldToLocal = Matrix4x4.Invert(m, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        return true;
    }

    private void UpdateSelf(int frame)
    {
        bool moved = UpdateTransformMatrix();
        if (!_widgetsSorted)
        {
            widgets.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.Sequence.CompareTo(b.Sequence));
            _widgetsSorted = true;
        }

        Vector4 clip = finalClipRegion;
        bool clipChanged = _clipMoved || clip != _lastClip;
        _lastClip = clip;
        _clipMoved = false;
        bool rebuild = _rebuild;
        bool culling = hasCullingClip;
        for (int i = 0; i < widgets.Count; i++)
        {
            UIWidget w = widgets[i];
            bool changed = w.UpdateGeometry(frame, this, moved, out bool countChanged);
            if (culling && (changed || clipChanged || moved))
            {
                countChanged |= w.UpdateVisibility(this);
            }
            else if (!culling && !w.isVisibleFlag)
            {
                countChanged |= w.UpdateVisibility(this);
            }

            if (countChanged)
            {
                rebuild = true;
            }
            else if (changed && !rebuild && w.drawCall is { } dc)
            {
                dc.Patch(w);
            }
        }

        if (rebuild)
        {
            _rebuild = false;
            FillAllDrawCalls();
            onGeometryUpdated?.Invoke();
        }

        if (clipChanged || moved || rebuild)
        {
            UpdateClips();
        }
    }

    private void FillAllDrawCalls()
    {
        UIKit kit = UIKit.Current;
        int reuse = 0;
        UIDrawCall? dc = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            UIWidget w = widgets[i];
            w.drawCall = null;
            if (!w.isVisible || !w.geometry.hasTransformed)
            {
                continue;
            }

            var material = w.material;
            var texture = w.mainTexture;
            string? shader = w.shaderName;
            if (texture is null && material is null)
            {
                continue;
            }

            if (dc is null || !dc.Matches(material, texture, shader, w.mStencilClip, w.mStencilClear))
            {
                // draw calls are reused in order, so an unchanged layout keeps its meshes and materials
                if (reuse < drawCalls.Count)
                {
                    dc = drawCalls[reuse];
                }
                else
                {
                    dc = kit.RentDrawCall(this);
                    drawCalls.Add(dc);
                    // the kit draws through the camera's list, not through objects: there is no filter or renderer to hand over
                    onCreateDrawCall?.Invoke(dc, null, null);
                }

                reuse++;
                dc.Begin(material, texture, shader, w.mStencilClip, w.mStencilClear);
                dc.firstWidget = w;
                dc.sortingOrder = _sortingOrder;
            }

            dc.Append(w);
        }

        for (int i = drawCalls.Count - 1; i >= reuse; i--)
        {
            kit.ReturnDrawCall(drawCalls[i]);
            drawCalls.RemoveAt(i);
        }
    }

    private void UpdateClips()
    {
        int count = 0;
        Matrix4x4 l2w = Transform.LocalToWorldMatrix;
        for (UIPanel? p = this; p is not null && count < UIShaders.MaxClips; p = p.parentPanel)
        {
            if (!p.hasClipping)
            {
                continue;
            }

            // the clip rectangle of a panel above is brought into this panel's space (no rotation between them)
            Vector4 cr = p.finalClipRegion;
            Matrix4x4 toHere = ReferenceEquals(p, this) ? Matrix4x4.Identity : p.Transform.LocalToWorldMatrix * _worldToLocal;
            Vector3 center = Vector3.Transform(new Vector3(cr.X, cr.Y, 0f), toHere);
            Vector3 scale = new(new Vector3(toHere.M11, toHere.M12, toHere.M13).Length(), new Vector3(toHere.M21, toHere.M22, toHere.M23).Length(), 1f);
            float hw = MathF.Max(cr.Z * scale.X * 0.5f, 0.001f), hh = MathF.Max(cr.W * scale.Y * 0.5f, 0.001f);
            _clipRanges[count] = new Vector4(-center.X / hw, -center.Y / hh, 1f / hw, 1f / hh);
            Vector2 soft = p._clipSoftness * new Vector2(scale.X, scale.Y);
            _clipArgs[count] = new Vector4(soft.X > 0f ? hw / soft.X : 1000f, soft.Y > 0f ? hh / soft.Y : 1000f, 0f, 0f);
            count++;
        }

        for (int i = 0; i < drawCalls.Count; i++)
        {
            drawCalls[i].matrix = l2w;
            drawCalls[i].SetClips(count, _clipRanges, _clipArgs);
        }
    }

    private void AssignQueues()
    {
        for (int i = 0; i < drawCalls.Count; i++)
        {
            UIDrawCall dc = drawCalls[i];
            dc.renderQueue = renderQueue == RenderQueue.Explicit ? startingRenderQueue : startingRenderQueue + i;
            dc.sortingOrder = _sortingOrder;
        }
    }
}
