using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in its object's x-y plane, sized by the sprite's pixels per unit around its
/// pivot, tinted by <see cref="Color"/> (as vertex colour) and mirrored by the flips. Without a material
/// of its own it draws with the engine's sprite material. The sprite's texture reaches the shader as
/// "_MainTex" of the renderer's own values.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed partial class SpriteRenderer : Renderer
{
    private static readonly int s_mainTex = ShaderIds.PropertyToID(Assets.Material.MainTextureProperty);

    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    private Mesh? _quad;
    private bool _dirty = true;
    private PropertySheet? _drawValues;
    private int _drawValuesVersion = -1;
    private Texture? _drawValuesTexture;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _dirty = true;
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                _dirty = true;
            }
        }
    }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _dirty = true;
        }
    }

    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _dirty = true;
        }
    }

    internal override bool GetDrawData(out Mesh? mesh, out Matrix4x4 objectToWorld, out Bounds worldBounds)
    {
        objectToWorld = Transform.LocalToWorldMatrix;
        if (_sprite is null || _sprite.IsDestroyed)
        {
            mesh = null;
            worldBounds = default;
            return false;
        }

        if (SharedMaterialCount == 0)
        {
            SharedMaterial = Engine.Rendering.SpriteMaterial;
        }

        mesh = Quad();
        worldBounds = MatrixMath.TransformBounds(mesh.Bounds, objectToWorld);
        return true;
    }

    internal override PropertySheet? PerDrawValues()
    {
        // the sprite's texture joins the renderer's own values in a sheet kept for the draws
        PropertySheet? own = HasPropertyBlock() ? OwnValues : null;
        Texture? texture = _sprite?.Texture;
        int version = own?.Version ?? -2;
        if (_drawValues is null || version != _drawValuesVersion || !ReferenceEquals(texture, _drawValuesTexture))
        {
            _drawValues ??= new PropertySheet();
            if (own is not null)
            {
                _drawValues.CopyFrom(own);
            }
            else
            {
                _drawValues.Clear();
            }

            if (!(own?.TryGetTexture(s_mainTex, out _) ?? false))
            {
                _drawValues.SetTexture(s_mainTex, texture);
            }

            _drawValuesVersion = version;
            _drawValuesTexture = texture;
        }

        return _drawValues;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_quad is not null)
        {
            DestroyImmediate(_quad);
            _quad = null;
        }
    }

    private Mesh Quad()
    {
        if (_quad is not null && !_dirty)
        {
            return _quad;
        }

        _dirty = false;
        Sprite sprite = _sprite!;
        float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        Rect r = sprite.Rect;
        float w = r.Width / ppu;
        float h = r.Height / ppu;
        float x0 = -sprite.Pivot.X * w;
        float y0 = -sprite.Pivot.Y * h;
        float x1 = x0 + w;
        float y1 = y0 + h;
        if (_flipX)
        {
            (x0, x1) = (-x0, -x1);
        }

        if (_flipY)
        {
            (y0, y1) = (-y0, -y1);
        }

        float tw = sprite.Texture?.Width ?? 1;
        float th = sprite.Texture?.Height ?? 1;
        float u0 = r.X / tw;
        float v0 = r.Y / th;
        float u1 = (r.X + r.Width) / tw;
        float v1 = (r.Y + r.Height) / th;

        _quad ??= new Mesh("Sprite " + sprite.Name);
        _quad.MarkDynamic();
        Span<Vector3> positions = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        Span<Vector2> uvs = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        Span<Color> colors = [_color, _color, _color, _color];
        if (_quad.VertexCount != 4)
        {
            _quad.Clear();
        }

        _quad.SetVertices(positions);
        _quad.SetUVs(0, uvs);
        _quad.SetColors(colors);
        if (_quad.IndexBuffer.Length != 6)
        {
            // clockwise as seen from -Z, where a camera looking along +Z sees the sprite's front
            _quad.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        }
        else
        {
            _quad.RecalculateBounds();
        }

        return _quad;
    }
}
