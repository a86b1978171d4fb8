using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>
/// The drawing of a rectangular image shared by the kit's sprites and textures: simple, sliced (borders kept
/// unscaled), tiled, or filled (a bar or a radial sweep), flipped on either axis.
/// </summary>
/// <remarks>
/// Thread: main only. Positions are (left, bottom, right, top) in the widget's space and UV rectangles are
/// (u0, v0, u1, v1) with v growing upwards; each quad is written as bottom-left, top-left, top-right,
/// bottom-right, and a triangle repeats its last corner.
/// </remarks>
public abstract class UIBasicSprite : UIWidget
{
    /// <summary>At most this many tiles are drawn for one widget; past it the widget is left out.</summary>
    public const int MaxTiles = 16384;

    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillDirection
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public enum Flip
    {
        Nothing,
        Horizontally,
        Vertically,
        Both,
    }

    protected Type mType = Type.Simple;
    protected FillDirection mFillDirection = FillDirection.Radial360;
    protected float mFillAmount = 1f;
    protected bool mInvert;
    protected Flip mFlip = Flip.Nothing;
    private bool _tilesLogged;
    private Shader? _ownShader;
    private string _ownShaderName = UITexture.DefaultShader;

    /// <summary>Whether a sliced sprite draws its middle.</summary>
    public bool fillCenter = true;

    public virtual Type type
    {
        get => mType;
        set
        {
            if (mType != value)
            {
                mType = value;
                MarkAsChanged();
            }
        }
    }

    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip != value)
            {
                mFlip = value;
                MarkAsChanged();
            }
        }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection != value)
            {
                mFillDirection = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>How much of a filled sprite shows, 0..1.</summary>
    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mFillAmount != v)
            {
                mFillAmount = v;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Fills from the other end (or the other way round).</summary>
    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert != value)
            {
                mInvert = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Scale of one image pixel in widget pixels.</summary>
    public virtual float pixelSize => 1f;

    public override int minWidth
    {
        get
        {
            if (mType is Type.Sliced or Type.Tiled)
            {
                Vector4 b = border * pixelSize;
                return Math.Max((int)MathF.Round(b.X + b.Z), base.minWidth);
            }

            return base.minWidth;
        }
    }

    public override int minHeight
    {
        get
        {
            if (mType is Type.Sliced or Type.Tiled)
            {
                Vector4 b = border * pixelSize;
                return Math.Max((int)MathF.Round(b.Y + b.W), base.minHeight);
            }

            return base.minHeight;
        }
    }

    /// <summary>Its own material (textures and engine sprites; an atlas sprite draws with its atlas's).</summary>
    public override Material? material
    {
        get => OwnMaterial;
        set => OwnMaterial = value;
    }

    public override Shader? shader
    {
        get => OwnShader;
        set => OwnShader = value;
    }

    public override string? shaderName => OwnShaderName;

    /// <summary>The material of a widget that carries its own (textures and engine sprites, not atlas sprites).</summary>
    protected Material? OwnMaterial
    {
        get => mMaterial;
        set => ChangeDrawing(ref mMaterial, value);
    }

    /// <summary>The shader drawn with when there is no material of its own.</summary>
    protected Shader? OwnShader
    {
        // a widget without a material of its own takes its shader by name, once
        get => mMaterial?.Shader ?? (_ownShader ??= UIShaders.Find(Vorn.Engine.Engine.Current?.Rendering, _ownShaderName));
        set
        {
            ChangeDrawing(ref _ownShader, value);
            if (value is not null)
            {
                _ownShaderName = value.ShaderName;
            }
        }
    }

    protected string OwnShaderName => mMaterial?.ShaderName ?? _ownShaderName;

    /// <summary>Replaces something the widget is drawn with: it leaves its draw call and joins the right one again.</summary>
    protected void ChangeDrawing<T>(ref T? field, T? value)
        where T : class
    {
        if (!ReferenceEquals(field, value))
        {
            RemoveFromPanel();
            field = value;
            MarkAsChanged();
            CreatePanel();
        }
    }

    /// <summary>
    /// Also "type", "fillDirection", "fillAmount", "invert", "flip", "fillCenter", and for widgets that draw
    /// with their own material (not an atlas's) "material" or "shader" (a shader name, without a material).
    /// </summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        mType = f.EnumField("type", mType);
        mFillDirection = f.EnumField("fillDirection", mFillDirection);
        mFillAmount = f.FloatField("fillAmount", mFillAmount);
        mFillAmount = Math.Clamp(mFillAmount, 0f, 1f);
        mInvert = f.BoolField("invert", mInvert);
        mFlip = f.EnumField("flip", mFlip);
        fillCenter = f.BoolField("fillCenter", fillCenter);
        if (f.AssetField<Material>("material", null) is { } material)
        {
            OwnMaterial = material;
        }

        if (f.Has("shader", out SerializedValue shader) && shader.AsString() is { Length: > 0 } shaderName)
        {
            _ownShaderName = shaderName;
        }
    }

    /// <summary>
    /// Fills the quads of <paramref name="dims"/> for the image's outer UV rectangle, the inner one (inside the
    /// border) and the inner rectangle's size in widget pixels (used for tiling).
    /// </summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, Vector4 dims, Vector4 outer, Vector4 inner, Vector2 tile)
    {
        if (mFlip is Flip.Horizontally or Flip.Both)
        {
            (outer.X, outer.Z) = (outer.Z, outer.X);
            (inner.X, inner.Z) = (inner.Z, inner.X);
        }

        if (mFlip is Flip.Vertically or Flip.Both)
        {
            (outer.Y, outer.W) = (outer.W, outer.Y);
            (inner.Y, inner.W) = (inner.W, inner.Y);
        }

        switch (mType)
        {
            case Type.Sliced:
                SlicedFill(verts, uvs, dims, outer, inner);
                break;
            case Type.Tiled:
                TiledFill(verts, uvs, dims, inner, tile);
                break;
            case Type.Filled:
                FilledFill(verts, uvs, dims, outer);
                break;
            default:
                AddQuad(verts, uvs, dims, outer);
                break;
        }
    }

    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, Vector4 d, Vector4 outer, Vector4 inner)
    {
        Vector4 b = border * pixelSize;
        if (!(b.X > 0f || b.Y > 0f || b.Z > 0f || b.W > 0f))
        {
            AddQuad(verts, uvs, d, outer);
            return;
        }

        // a flipped image shows its right border on the left
        if (mFlip is Flip.Horizontally or Flip.Both)
        {
            (b.X, b.Z) = (b.Z, b.X);
        }

        if (mFlip is Flip.Vertically or Flip.Both)
        {
            (b.Y, b.W) = (b.W, b.Y);
        }

        // a widget smaller than its borders shrinks them in proportion instead of folding over
        float w = d.Z - d.X, h = d.W - d.Y;
        if (b.X + b.Z > w && b.X + b.Z > 0f)
        {
            float k = w / (b.X + b.Z);
            b.X *= k;
            b.Z *= k;
        }

        if (b.Y + b.W > h && b.Y + b.W > 0f)
        {
            float k = h / (b.Y + b.W);
            b.Y *= k;
            b.W *= k;
        }

        Span<float> xs = [d.X, d.X + b.X, d.Z - b.Z, d.Z];
        Span<float> ys = [d.Y, d.Y + b.Y, d.W - b.W, d.W];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int ix = 0; ix < 3; ix++)
        {
            if (xs[ix] == xs[ix + 1])
            {
                continue;
            }

            for (int iy = 0; iy < 3; iy++)
            {
                if (ys[iy] == ys[iy + 1] || (!fillCenter && ix == 1 && iy == 1))
                {
                    continue;
                }

                AddQuad(verts, uvs, new Vector4(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), new Vector4(us[ix], vs[iy], us[ix + 1], vs[iy + 1]));
            }
        }
    }

    private void TiledFill(List<Vector3> verts, List<Vector2> uvs, Vector4 d, Vector4 inner, Vector2 tile)
    {
        if (!(tile.X >= 2f && tile.Y >= 2f))
        {
            return;
        }

        double columns = Math.Ceiling((d.Z - d.X) / tile.X);
        double rows = Math.Ceiling((d.W - d.Y) / tile.Y);
        if (columns * rows > MaxTiles)
        {
            if (!_tilesLogged)
            {
                _tilesLogged = true;
                VORNLog.Error("UIBasicSprite", "{0}: {1} tiles of {2} x {3} exceed {4}; the widget is left out",
                    UITools.GetPath(GameObject), columns * rows, tile.X, tile.Y, MaxTiles);
            }

            return;
        }

        for (float y0 = d.Y; y0 < d.W; y0 += tile.Y)
        {
            float y1 = MathF.Min(y0 + tile.Y, d.W);
            float v1 = inner.Y + (inner.W - inner.Y) * ((y1 - y0) / tile.Y);
            for (float x0 = d.X; x0 < d.Z; x0 += tile.X)
            {
                float x1 = MathF.Min(x0 + tile.X, d.Z);
                float u1 = inner.X + (inner.Z - inner.X) * ((x1 - x0) / tile.X);
                AddQuad(verts, uvs, new Vector4(x0, y0, x1, y1), new Vector4(inner.X, inner.Y, u1, v1));
            }
        }
    }

    private void FilledFill(List<Vector3> verts, List<Vector2> uvs, Vector4 d, Vector4 uv)
    {
        float f = mFillAmount;
        if (f < 0.001f)
        {
            return;
        }

        if (f >= 1f)
        {
            AddQuad(verts, uvs, d, uv);
            return;
        }

        switch (mFillDirection)
        {
            case FillDirection.Horizontal:
            {
                float cut = (d.Z - d.X) * f;
                Vector4 p = mInvert ? d with { X = d.Z - cut } : d with { Z = d.X + cut };
                AddQuad(verts, uvs, p, MapRect(p, d, uv));
                break;
            }

            case FillDirection.Vertical:
            {
                float cut = (d.W - d.Y) * f;
                Vector4 p = mInvert ? d with { Y = d.W - cut } : d with { W = d.Y + cut };
                AddQuad(verts, uvs, p, MapRect(p, d, uv));
                break;
            }

            case FillDirection.Radial90:
            {
                Vector2 c = new(d.X, d.Y), a = new(d.Z, d.Y), b = new(d.X, d.W), far = new(d.Z, d.W);
                Sweep(verts, uvs, d, uv, c, mInvert ? b : a, mInvert ? a : b, far, f);
                break;
            }

            case FillDirection.Radial180:
            {
                float cx = (d.X + d.Z) * 0.5f;
                Vector2 c = new(cx, d.Y), left = new(d.X, d.Y), top = new(cx, d.W), right = new(d.Z, d.Y);
                Vector2 topLeft = new(d.X, d.W), topRight = new(d.Z, d.W);
                if (!mInvert)
                {
                    Sweep(verts, uvs, d, uv, c, left, top, topLeft, f * 2f);
                    Sweep(verts, uvs, d, uv, c, top, right, topRight, f * 2f - 1f);
                }
                else
                {
                    Sweep(verts, uvs, d, uv, c, right, top, topRight, f * 2f);
                    Sweep(verts, uvs, d, uv, c, top, left, topLeft, f * 2f - 1f);
                }

                break;
            }

            default:
            {
                Vector2 c = new((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f);
                Vector2 top = new(c.X, d.W), right = new(d.Z, c.Y), bottom = new(c.X, d.Y), left = new(d.X, c.Y);
                Vector2 tr = new(d.Z, d.W), br = new(d.Z, d.Y), bl = new(d.X, d.Y), tl = new(d.X, d.W);
                if (!mInvert)
                {
                    // clockwise from twelve o'clock
                    Sweep(verts, uvs, d, uv, c, top, right, tr, f * 4f);
                    Sweep(verts, uvs, d, uv, c, right, bottom, br, f * 4f - 1f);
                    Sweep(verts, uvs, d, uv, c, bottom, left, bl, f * 4f - 2f);
                    Sweep(verts, uvs, d, uv, c, left, top, tl, f * 4f - 3f);
                }
                else
                {
                    Sweep(verts, uvs, d, uv, c, top, left, tl, f * 4f);
                    Sweep(verts, uvs, d, uv, c, left, bottom, bl, f * 4f - 1f);
                    Sweep(verts, uvs, d, uv, c, bottom, right, br, f * 4f - 2f);
                    Sweep(verts, uvs, d, uv, c, right, top, tr, f * 4f - 3f);
                }

                break;
            }
        }
    }

    /// <summary>
    /// The part of the rectangle with corner <paramref name="c"/>, neighbours <paramref name="a"/> and
    /// <paramref name="b"/> and far corner <paramref name="far"/> that a ray from c sweeps when it turns a fraction
    /// <paramref name="t"/> of the right angle from c→a towards c→b.
    /// </summary>
    private static void Sweep(List<Vector3> verts, List<Vector2> uvs, Vector4 d, Vector4 uv, Vector2 c, Vector2 a, Vector2 b, Vector2 far, float t)
    {
        if (t <= 0f)
        {
            return;
        }

        if (t >= 1f)
        {
            AddPolygon(verts, uvs, d, uv, c, a, far, b);
            return;
        }

        float lengthA = Vector2.Distance(c, a), lengthB = Vector2.Distance(c, b);
        if (lengthA <= 0f || lengthB <= 0f)
        {
            return;
        }

        float tan = MathF.Tan(t * MathF.PI * 0.5f);
        float rise = lengthA * tan;
        if (rise <= lengthB)
        {
            Vector2 p = a + (far - a) * (rise / lengthB);
            AddPolygon(verts, uvs, d, uv, c, a, p, p);
        }
        else
        {
            Vector2 q = b + (far - b) * (lengthB / tan / lengthA);
            AddPolygon(verts, uvs, d, uv, c, a, far, q);
        }
    }

    private static void AddPolygon(List<Vector3> verts, List<Vector2> uvs, Vector4 d, Vector4 uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        verts.Add(new Vector3(p0, 0f));
        verts.Add(new Vector3(p1, 0f));
        verts.Add(new Vector3(p2, 0f));
        verts.Add(new Vector3(p3, 0f));
        uvs.Add(MapPoint(p0, d, uv));
        uvs.Add(MapPoint(p1, d, uv));
        uvs.Add(MapPoint(p2, d, uv));
        uvs.Add(MapPoint(p3, d, uv));
    }

    protected static void AddQuad(List<Vector3> verts, List<Vector2> uvs, Vector4 p, Vector4 uv)
    {
        verts.Add(new Vector3(p.X, p.Y, 0f));
        verts.Add(new Vector3(p.X, p.W, 0f));
        verts.Add(new Vector3(p.Z, p.W, 0f));
        verts.Add(new Vector3(p.Z, p.Y, 0f));
        uvs.Add(new Vector2(uv.X, uv.Y));
        uvs.Add(new Vector2(uv.X, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.Y));
    }

    private static Vector2 MapPoint(Vector2 p, Vector4 d, Vector4 uv)
    {
        float fx = d.Z != d.X ? (p.X - d.X) / (d.Z - d.X) : 0f;
        float fy = d.W != d.Y ? (p.Y - d.Y) / (d.W - d.Y) : 0f;
        return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
    }

    private static Vector4 MapRect(Vector4 p, Vector4 d, Vector4 uv)
    {
        Vector2 min = MapPoint(new Vector2(p.X, p.Y), d, uv);
        Vector2 max = MapPoint(new Vector2(p.Z, p.W), d, uv);
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>A rectangle in texture pixels (y from the top row) as UVs with v growing upwards.</summary>
    public static Vector4 ToTexCoords(float x, float y, float width, float height, int textureWidth, int textureHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0)
        {
            return Vector4.Zero;
        }

        float u0 = x / textureWidth, u1 = (x + width) / textureWidth;
        float v1 = 1f - y / textureHeight, v0 = 1f - (y + height) / textureHeight;
        return new Vector4(u0, v0, u1, v1);
    }
}
