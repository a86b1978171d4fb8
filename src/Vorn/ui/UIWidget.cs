using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A rectangle of the kit that draws: a pivot, a size in pixels, a depth among its panel's widgets and a
/// colour whose alpha is multiplied down the hierarchy. Subclasses fill its <see cref="geometry"/>; its panel
/// batches the geometry into draw calls.
/// </summary>
/// <remarks>
/// Thread: main only. A widget whose size is zero, negative or not a number draws nothing and logs one
/// error, rather than failing the frame.
/// </remarks>
public partial class UIWidget : UIRect
{
    private const string LogTag = "UIWidget";

    /// <summary>Which side of a widget keeps an aspect ratio leads: neither, its width, or its height.</summary>
    public enum AspectRatioSource
    {
        Free = 0,
        BasedOnWidth = 1,
        BasedOnHeight = 2,
    }

    /// <summary>Where the widget's own origin sits in its rectangle.</summary>
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    /// <summary>Told when the widget's size changed.</summary>
    public delegate void OnDimensionsChanged();

    /// <summary>Told after the widget filled its geometry.</summary>
    public delegate void OnPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols);

    /// <summary>Asked whether a point in world space hits the widget.</summary>
    public delegate bool HitCheck(Vector3 worldPos);

    public readonly UIGeometry geometry = new();

    public OnDimensionsChanged? onChange;
    public OnPostFillCallback? onPostFill;
    public HitCheck? hitCheck;

    /// <summary>The widget draws only where the stencil is set.</summary>
    public bool mStencilClip;

    /// <summary>The widget clears the stencil where it draws.</summary>
    public bool mStencilClear;

    /// <summary>Mirror this label's alignment when the application runs in Arabic.</summary>
    public bool isflipVert;

    /// <summary>Alignment mirroring is in force.</summary>
    public bool isFlipVertDone;

    /// <summary>The panel's draw call that holds this widget's quads, or none.</summary>
    public UIDrawCall? drawCall;

    protected Color mColor = Color.White;
    protected Pivot mPivot = Pivot.Center;
    protected int mWidth = 100;
    protected int mHeight = 100;
    protected int mDepth;
    protected Material? mMaterial;

    private readonly Vector3[] _corners = new Vector3[4];
    private UIPanel? _panel;
    private Matrix4x4 _lastWorld;
    private Matrix4x4 _lastToPanel;
    private bool _matrixKnown;
    private bool _isVisible = true;
    private bool _badSizeLogged;
    private float _lastAlpha = -1f;
    internal int DrawOffset;
    internal int DrawCount;
    internal int Sequence;

    /// <summary>The panel that draws this widget; found (or made) when the widget starts.</summary>
    public UIPanel? panel
    {
        get => _panel;
        set => _panel = value;
    }

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                bool alphaChanged = mColor.A != value.A;
                mColor = value;
                Invalidate(alphaChanged);
            }
        }
    }

    public override float alpha
    {
        get => mColor.A;
        set
        {
            if (mColor.A != value)
            {
                mColor.A = value;
                Invalidate(true);
            }
        }
    }

    public int width
    {
        get => mWidth;
        set => SetDimensions(value, mHeight);
    }

    public int height
    {
        get => mHeight;
        set => SetDimensions(mWidth, value);
    }

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth != value)
            {
                mDepth = value;
                _panel?.SortWidgets();
                _panel?.SetDirty();
            }
        }
    }

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value)
            {
                return;
            }

            // the rectangle stays where it is on screen: the origin moves with the pivot
            Vector3 before = worldCorners[0];
            mPivot = value;
            Changed = true;
            Vector3 after = worldCorners[0];
            Transform.Position += before - after;
            ResizeCollider();
        }
    }

    /// <summary>The pivot as fractions of the rectangle: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 pivotOffset => GetPivotOffset(mPivot);

    public Vector2 localSize => new(mWidth, mHeight);

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    /// <summary>The border (left, bottom, right, top) that sliced drawing keeps unscaled.</summary>
    public virtual Vector4 border
    {
        get => Vector4.Zero;
        set { }
    }

    /// <summary>The rectangle drawn, as (left, bottom, right, top) in the widget's space.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            Vector2 offset = pivotOffset;
            float x0 = -offset.X * mWidth;
            float y0 = -offset.Y * mHeight;
            return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    public virtual Material? material
    {
        get => mMaterial;
        set
        {
            if (!ReferenceEquals(mMaterial, value))
            {
                RemoveFromPanel();
                mMaterial = value;
                MarkAsChanged();
            }
        }
    }

    public virtual Texture? mainTexture
    {
        get => material?.GetTexture("_MainTex");
        set => throw new NotSupportedException(GetType().Name + " takes its texture from its material.");
    }

    public virtual Shader? shader
    {
        get => material?.Shader;
        set => throw new NotSupportedException(GetType().Name + " takes its shader from its material.");
    }

    /// <summary>The shader's name as the draw call needs it (the material may name a shader it does not carry).</summary>
    public virtual string? shaderName => material?.ShaderName;

    public override Vector3[] localCorners
    {
        get
        {
            Vector4 r = RectInLocal();
            return FillCorners(_corners, r.X, r.Y, r.Z, r.W);
        }
    }

    /// <summary>Whether the widget has geometry to draw.</summary>
    public bool hasVertices => geometry.hasVertices;

    /// <summary>Whether the widget is inside its panel's clip area (always when the panel does not clip).</summary>
    public bool isVisible => _isVisible && CachedFinalAlpha > 0.001f;

    internal bool isVisibleFlag => _isVisible;

    /// <summary>Whether the size is something that can be drawn.</summary>
    public bool hasValidSize => mWidth > 0 && mHeight > 0;

    public override float CalculateFinalAlpha(int frameId)
    {
        if (AlphaFrame != frameId)
        {
            AlphaFrame = frameId;
            UIRect? p = parent;
            CachedFinalAlpha = p is null ? mColor.A : p.CalculateFinalAlpha(frameId) * mColor.A;
        }

        return CachedFinalAlpha;
    }

    /// <summary>Sets width and height at once, keeping the pivot's place.</summary>
    public void SetDimensions(int w, int h)
    {
        if (mWidth == w && mHeight == h)
        {
            return;
        }

        mWidth = w;
        mHeight = h;
        _badSizeLogged = false;
        MarkAsChanged();
        ResizeCollider();
        onChange?.Invoke();
    }

    /// <summary>Sets the rectangle from (x, y) of its bottom-left corner and its size, in the parent's space.</summary>
    public void SetRect(float x, float y, float w, float h)
    {
        Vector2 offset = pivotOffset;
        float px = x + offset.X * w;
        float py = y + offset.Y * h;
        Vector3 position = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Floor(px + 0.5f), MathF.Floor(py + 0.5f), position.Z);
        SetDimensions((int)MathF.Floor(w + 0.5f), (int)MathF.Floor(h + 0.5f));
    }

    /// <summary>The geometry has to be filled again.</summary>
    /// <remarks>The panel writes the new quads over the old ones when their count is the same, so this stays cheap.</remarks>
    public virtual void MarkAsChanged() => Changed = true;

    /// <summary>Sets the size to the natural size of the content; plain widgets only round their position.</summary>
    public virtual void MakePixelPerfect()
    {
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z);
        Vector3 s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.Sign(s.X) is 0 ? 1 : MathF.Sign(s.X), MathF.Sign(s.Y) is 0 ? 1 : MathF.Sign(s.Y), 1f);
    }

    /// <summary>The widget's bounds in its own space.</summary>
    public Bounds CalculateBounds() => CalculateBounds(null);

    /// <summary>The widget's bounds in the space of <paramref name="relativeTo"/> (its own when none).</summary>
    public Bounds CalculateBounds(Transform? relativeTo)
    {
        Vector3[] corners = relativeTo is null ? localCorners : worldCorners;
        Vector3 min = corners[0], max = corners[0];
        for (int i = 1; i < 4; i++)
        {
            Vector3 c = relativeTo is null ? corners[i] : relativeTo.InverseTransformPoint(corners[i]);
            if (i == 1 && relativeTo is not null)
            {
                min = max = relativeTo.InverseTransformPoint(corners[0]);
            }

            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }

        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Fills positions and UVs in the widget's own space, a quad each four; the colours are the widget's. Plain widgets draw nothing.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
    }

    /// <summary>Takes the widget out of its panel's draw calls; it is collected again when it next changes.</summary>
    public void RemoveFromPanel()
    {
        if (_panel is not null)
        {
            _panel.RemoveWidget(this);
            _panel = null;
        }

        drawCall = null;
    }

    /// <summary>Finds the panel that should draw this widget, making one on the UI root when none is above.</summary>
    public UIPanel? CreatePanel()
    {
        if (Started && _panel is null && Enabled && GameObject.ActiveInHierarchy)
        {
            _panel = UIPanel.Find(Transform, true);
            if (_panel is not null)
            {
                _matrixKnown = false;
                _panel.AddWidget(this);
                MarkAsChanged();
            }
        }

        return _panel;
    }

    internal void CheckLayer()
    {
        if (_panel is not null && _panel.GameObject.Layer != GameObject.Layer)
        {
            GameObject.Layer = _panel.GameObject.Layer;
        }
    }

    /// <summary>
    /// Brings the geometry up to date for this frame: refilled when the widget changed, moved into the
    /// panel's space when it moved. Returns whether its quads in the panel's space changed.
    /// </summary>
    internal bool UpdateGeometry(int frame, UIPanel owner, bool panelMoved, out bool countChanged)
    {
        countChanged = false;
        float finalAlpha = CalculateFinalAlpha(frame);
        if (_lastAlpha != finalAlpha)
        {
            // crossing zero shows or hides the widget, which changes what the draw call holds
            countChanged = (_lastAlpha > 0.001f) != (finalAlpha > 0.001f);
            _lastAlpha = finalAlpha;
            Changed = true;
        }

        bool filled = false;
        if (Changed)
        {
            Changed = false;
            int before = geometry.verts.Count;
            geometry.Clear();
            if (finalAlpha > 0.001f && CheckSize())
            {
                OnFill(geometry.verts, geometry.uvs, geometry.cols);
                ApplyColor(geometry, finalAlpha);
                onPostFill?.Invoke(this, 0, geometry.verts, geometry.uvs, geometry.cols);
            }

            countChanged |= geometry.verts.Count != before;
            filled = true;
        }

        Matrix4x4 world = Transform.LocalToWorldMatrix;
        if (filled || panelMoved || !_matrixKnown || world != _lastWorld)
        {
            _lastWorld = world;
            Matrix4x4 toPanel = world * owner.WorldToLocal;
            if (filled || !_matrixKnown || toPanel != _lastToPanel)
            {
                _matrixKnown = true;
                _lastToPanel = toPanel;
                if (!IsFinite(toPanel))
                {
                    // a scale or position that is not a number would put NaN corners in the batch
                    countChanged |= geometry.hasVertices;
                    geometry.Clear();
                    LogBadSize("its transform is not a number");
                    return true;
                }

                if (geometry.hasVertices)
                {
                    geometry.ApplyTransform(toPanel);
                }

                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the panel's clip area shows any of the widget; updates <see cref="isVisible"/>.</summary>
    internal bool UpdateVisibility(UIPanel owner)
    {
        bool visible = !owner.hasCullingClip || owner.IsVisible(this);
        if (visible != _isVisible)
        {
            _isVisible = visible;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Also "width", "height", "depth", "pivot", "color", the stencil flags "mStencilClip" and "mStencilClear",
    /// and "autoResizeBoxCollider".
    /// </summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        mWidth = f.IntField("width", mWidth);
        mHeight = f.IntField("height", mHeight);
        mDepth = f.IntField("depth", mDepth);
        // the authored position already belongs to the authored pivot, so it is taken as it is
        mPivot = f.EnumField("pivot", mPivot);
        mColor = f.ColorField("color", mColor);
        mStencilClip = f.BoolField("mStencilClip", mStencilClip);
        mStencilClear = f.BoolField("mStencilClear", mStencilClear);
        autoResizeBoxCollider = f.BoolField("autoResizeBoxCollider", autoResizeBoxCollider);
        MarkAsChanged();
    }

    protected override void OnInit()
    {
        base.OnInit();
        RemoveFromPanel();
        CreatePanel();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Started)
        {
            CreatePanel();
        }
    }

    protected override void OnStart()
    {
        CreatePanel();
    }

    protected override void OnDisable()
    {
        RemoveFromPanel();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RemoveFromPanel();
        base.OnDestroy();
    }

    /// <summary>
    /// The widget's destroy step, also for a widget that never became active: out of its panel, its callbacks
    /// dropped, then the loader references bound to it given back.
    /// </summary>
    protected override void OnTeardown()
    {
        RemoveFromPanel();
        onChange = null;
        onPostFill = null;
        Vorn.Resources.ReleaseOnDestroy.OnDestroyUIWidget(this);
        base.OnTeardown();
    }

    protected override void OnAnchor()
    {
        Transform t = Transform;
        Transform? parentTransform = t.Parent;
        Vector3 pos = t.LocalPosition;
        Vector2 pvt = pivotOffset;
        float lt, bt, rt, tt;

        if (leftAnchor.target is not null && leftAnchor.target == bottomAnchor.target && leftAnchor.target == rightAnchor.target
            && leftAnchor.target == topAnchor.target)
        {
            Vector3[]? sides = GetTargetSides(leftAnchor, parentTransform);
            if (sides is null)
            {
                Vector3 p = GetTargetPosition(leftAnchor, parentTransform);
                lt = p.X + leftAnchor.absolute;
                rt = p.X + rightAnchor.absolute;
                bt = p.Y + bottomAnchor.absolute;
                tt = p.Y + topAnchor.absolute;
            }
            else
            {
                lt = leftAnchor.Resolve(sides[0].X, sides[2].X);
                rt = rightAnchor.Resolve(sides[0].X, sides[2].X);
                bt = bottomAnchor.Resolve(sides[3].Y, sides[1].Y);
                tt = topAnchor.Resolve(sides[3].Y, sides[1].Y);
            }
        }
        else
        {
            lt = Side(leftAnchor, parentTransform, horizontal: true, pos.X - pvt.X * mWidth);
            rt = Side(rightAnchor, parentTransform, horizontal: true, pos.X - pvt.X * mWidth + mWidth);
            bt = Side(bottomAnchor, parentTransform, horizontal: false, pos.Y - pvt.Y * mHeight);
            tt = Side(topAnchor, parentTransform, horizontal: false, pos.Y - pvt.Y * mHeight + mHeight);
        }

        var newPos = new Vector3(lt + (rt - lt) * pvt.X, bt + (tt - bt) * pvt.Y, pos.Z);
        newPos.X = MathF.Floor(newPos.X + 0.5f);
        newPos.Y = MathF.Floor(newPos.Y + 0.5f);
        int w = (int)MathF.Floor(rt - lt + 0.5f);
        int h = (int)MathF.Floor(tt - bt + 0.5f);
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (pos != newPos)
        {
            t.LocalPosition = newPos;
        }

        if (mWidth != w || mHeight != h)
        {
            SetDimensions(w, h);
        }
    }

    /// <summary>The pivot as fractions of the rectangle, (0, 0) bottom-left.</summary>
    public static Vector2 GetPivotOffset(Pivot pv) => pv switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    private Vector4 RectInLocal()
    {
        Vector2 offset = pivotOffset;
        float x0 = -offset.X * mWidth;
        float y0 = -offset.Y * mHeight;
        return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
    }

    private bool CheckSize()
    {
        Vector4 d = drawingDimensions;
        bool ok = mWidth > 0 && mHeight > 0 && float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z) && float.IsFinite(d.W);
        if (!ok)
        {
            LogBadSize(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"size {mWidth} x {mHeight} cannot be drawn"));
        }

        return ok;
    }

    private void LogBadSize(string problem)
    {
        if (!_badSizeLogged)
        {
            _badSizeLogged = true;
            VORNLog.Error(LogTag, "{0}: {1}; the widget is left out", UITools.GetPath(GameObject), problem);
        }
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M21 + m.M22 + m.M41 + m.M42 + m.M43 + m.M13 + m.M23 + m.M31 + m.M32 + m.M33);

    // fills leave the colours to the widget: one colour, its alpha taken down the hierarchy
    protected virtual void ApplyColor(UIGeometry g, float finalAlpha)
    {
        Color c = mColor;
        c.A = finalAlpha;
        Color32 c32 = c;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(g.cols, g.verts.Count);
        Span<Color32> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.cols);
        for (int i = 0; i < span.Length; i++)
        {
            span[i] = c32;
        }
    }
}
