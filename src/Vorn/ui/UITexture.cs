using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>A widget that draws a whole texture, or the part of it that <see cref="uvRect"/> names.</summary>
/// <remarks>Thread: main only. Without a material it is drawn with <see cref="shader"/> (by name) and its texture.</remarks>
public class UITexture : UIBasicSprite
{
    public const string DefaultShader = "Unlit/Transparent Colored";

    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);
    private Vector4 _border;

    public override Texture? mainTexture
    {
        get => _texture ?? mMaterial?.GetTexture("_MainTex");
        set => ChangeDrawing(ref _texture, value);
    }

    /// <summary>Also "mainTexture" and "uvRect" (x, y, width, height).</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        if (f.AssetField<Texture>("mainTexture", null) is { } texture)
        {
            mainTexture = texture;
        }

        Vector4 uv = new(_uvRect.X, _uvRect.Y, _uvRect.Width, _uvRect.Height);
        uv = f.Vector4Field("uvRect", uv);
        uvRect = new Rect(uv.X, uv.Y, uv.Z, uv.W);
    }

    /// <summary>The part of the texture drawn, in UVs (x, y from the bottom-left, width, height).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                MarkAsChanged();
            }
        }
    }

    public override Vector4 border
    {
        get => _border;
        set
        {
            if (_border != value)
            {
                _border = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>
    /// Sets the UV size so the texture tiles at one texel per unit of the widget (width over the texture's
    /// width, height over its height), keeping the UV position; nothing without a texture of some size.
    /// </summary>
    public void FixUV()
    {
        if (mainTexture is not { Width: > 0, Height: > 0 } tex)
        {
            return;
        }

        Rect uv = _uvRect;
        uvRect = new Rect(uv.X, uv.Y, (float)mWidth / tex.Width, (float)mHeight / tex.Height);
    }

    /// <summary>Sizes the widget to the texture's pixels over the UV rectangle.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (mType is Type.Tiled || mainTexture is not { } tex)
        {
            return;
        }

        int w = (int)MathF.Round(tex.Width * _uvRect.Width);
        int h = (int)MathF.Round(tex.Height * _uvRect.Height);
        SetDimensions(w + (w & 1), h + (h & 1));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (mainTexture is not { } tex || tex.Width <= 0 || tex.Height <= 0)
        {
            return;
        }

        var outer = new Vector4(_uvRect.X, _uvRect.Y, _uvRect.X + _uvRect.Width, _uvRect.Y + _uvRect.Height);
        Vector4 b = _border;
        float bx = _uvRect.Width / tex.Width, by = _uvRect.Height / tex.Height;
        var inner = new Vector4(outer.X + b.X * bx, outer.Y + b.Y * by, outer.Z - b.Z * bx, outer.W - b.W * by);
        var tile = new Vector2((tex.Width * _uvRect.Width - b.X - b.Z) * pixelSize, (tex.Height * _uvRect.Height - b.Y - b.W) * pixelSize);
        Fill(verts, uvs, drawingDimensions, outer, inner, tile);
    }
}
