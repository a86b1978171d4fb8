/*
 * Draws one engine sprite by turning its pixel rectangle and border into UVs for the inherited
 * Fill, which lays out the quads by type. Replacing the sprite goes through ChangeDrawing, so the
 * widget leaves its draw call and joins the right one again. Without a sprite texture no geometry
 * is written, even when the material supplies mainTexture.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>A widget that draws an engine sprite (a rectangle of a texture with a border), not an atlas record.</summary>
/// <remarks>Thread: main only. The engine sprite's rectangle is in texture pixels from the bottom-left.</remarks>
public class UI2DSprite : UIBasicSprite
{
    private Sprite? _sprite;

    /// <summary>The engine sprite drawn.</summary>
    public Sprite? sprite2D
    {
        get => _sprite;
        set => ChangeDrawing(ref _sprite, value);
    }

    /// <summary>Also "sprite2D" (an engine sprite).</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        // A null result keeps the current sprite instead of clearing it.
        if (f.AssetField<Sprite>("sprite2D", null) is { } sprite)
        {
            sprite2D = sprite;
        }
    }

    public override Texture? mainTexture => _sprite?.Texture ?? mMaterial?.GetTexture("_MainTex");

    public override Vector4 border => _sprite?.Border ?? Vector4.Zero;

    public override float pixelSize => 1f;

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (_sprite is null || mType is Type.Tiled)
        {
            return;
        }

        int w = (int)MathF.Round(_sprite.Rect.Width);
        int h = (int)MathF.Round(_sprite.Rect.Height);
        // Odd sizes go up to the next even number: 33 x 20 becomes 34 x 20.
        SetDimensions(w + (w & 1), h + (h & 1));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (_sprite?.Texture is not { } tex)
        {
            return;
        }

        Rect r = _sprite.Rect;
        // A rectangle that is empty or reaches past the texture draws nothing.
        if (r.Width <= 0f || r.Height <= 0f || r.X < 0f || r.Y < 0f || r.X + r.Width > tex.Width || r.Y + r.Height > tex.Height)
        {
            return;
        }

        Vector4 b = _sprite.Border;
        var outer = new Vector4(r.X / tex.Width, r.Y / tex.Height, (r.X + r.Width) / tex.Width, (r.Y + r.Height) / tex.Height);
        // The border is left, bottom, right, top, so Z and W come off the far edges. With X 20,
        // width 100, side borders of 10 and a 200-pixel texture, outer U runs 0.1 to 0.6 and inner
        // U 0.15 to 0.55.
        var inner = new Vector4((r.X + b.X) / tex.Width, (r.Y + b.Y) / tex.Height, (r.X + r.Width - b.Z) / tex.Width, (r.Y + r.Height - b.W) / tex.Height);
        var tile = new Vector2(r.Width - b.X - b.Z, r.Height - b.Y - b.W);
        Fill(verts, uvs, drawingDimensions, outer, inner, tile);
    }
}
