/*
 * Draws one named region of an atlas as a widget. Setting the atlas or the name drops the cached
 * record, and GetAtlasSprite looks it up again on next use; border, drawingDimensions,
 * MakePixelPerfect and OnFill all read the record through it. OnFill checks the record against the
 * texture, turns its pixel rectangles into texture coordinates and passes them, with the padded
 * drawing rectangle, to Fill. Material, shader and texture come from the atlas.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>A sprite of a kit atlas, found by name.</summary>
/// <remarks>
/// Thread: main only. A name the atlas does not hold, or a record that points outside the atlas texture,
/// logs one error and draws nothing until the name, the atlas or its sprites change.
/// </remarks>
public class UISprite : UIBasicSprite
{
    private const string LogTag = "UISprite";

    private UIAtlas? _atlas;
    private string? _spriteName;
    private UISpriteData? _sprite;
    /// <summary>
    /// True once a lookup has run for the current atlas and name, even one that found nothing, so a
    /// missing name is not searched for on every call.
    /// </summary>
    private bool _spriteSet;
    private int _atlasVersion = -1;
    /// <summary>
    /// The last problem logged, kept so that repeated fills with the same problem stay silent.
    /// </summary>
    private string? _loggedProblem;

    public UIAtlas? atlas
    {
        get => _atlas;
        set
        {
            if (!ReferenceEquals(_atlas, value))
            {
                // The material is read through _atlas, so the widget leaves its panel while the
                // old atlas is still set and joins again only after the new one is in place.
                RemoveFromPanel();
                _atlas = value;
                _spriteSet = false;
                _sprite = null;
                _loggedProblem = null;
                MarkAsChanged();
                CreatePanel();
            }
        }
    }

    public string? spriteName
    {
        get => _spriteName;
        set
        {
            if (!string.Equals(_spriteName, value, StringComparison.Ordinal))
            {
                _spriteName = value;
                _spriteSet = false;
                _sprite = null;
                _loggedProblem = null;
                // A new name keeps the atlas and so the material, which is why the widget need not
                // leave its panel here.
                MarkAsChanged();
            }
        }
    }

    /// <summary>
    /// Also "atlas" (an atlas template, or an object of the same template that carries the atlas) and
    /// "spriteName".
    /// </summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("atlas", out _))
        {
            // A field that is present but matches none of these kinds clears the atlas; an absent
            // field leaves it as it was.
            atlas = f.ObjectField("atlas") switch
            {
                UIAtlas a => a,
                Vorn.Engine.Scene.GameObject go => go.GetComponent<UIAtlas>(),
                ObjectTemplate template => UIKit.Current.AtlasFromTemplate(template),
                _ => null,
            };
        }

        if (f.Has("spriteName", out SerializedValue name))
        {
            spriteName = name.AsString();
        }
    }

    /// <summary>Whether the sprite's name is found in its atlas.</summary>
    public bool isValid => GetAtlasSprite() is not null;

    public override Material? material
    {
        get => _atlas?.spriteMaterial;
        set => throw new NotSupportedException("A sprite takes its material from its atlas.");
    }

    public override Shader? shader
    {
        get => _atlas?.spriteMaterial?.Shader;
        set => throw new NotSupportedException("A sprite takes its shader from its atlas.");
    }

    public override string? shaderName => _atlas?.spriteMaterial?.ShaderName;

    public override Texture? mainTexture => _atlas?.texture;

    public override float pixelSize => _atlas?.pixelSize ?? 1f;

    public override Vector4 border
    {
        get
        {
            UISpriteData? sp = GetAtlasSprite();
            // The order is left, bottom, right, top, the same as the X, Y, Z, W of
            // drawingDimensions.
            return sp is null ? Vector4.Zero : new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop);
        }
    }

    public override Vector4 drawingDimensions
    {
        get
        {
            Vector4 d = base.drawingDimensions;
            UISpriteData? sp = GetAtlasSprite();
            if (sp is null || !sp.hasPadding)
            {
                return d;
            }

            float left = sp.paddingLeft, bottom = sp.paddingBottom, right = sp.paddingRight, top = sp.paddingTop;
            if (mType is Type.Simple or Type.Filled)
            {
                // the trimmed transparent edges scale with the widget, as the whole image would
                float fullW = sp.width + left + right, fullH = sp.height + bottom + top;
                // A sprite 40 wide with 10 of left padding has a full width of 50; on a widget 100
                // wide kx is 2, so 20 units stay empty and the image fills 80.
                float kx = mWidth / fullW, ky = mHeight / fullH;
                left *= kx;
                right *= kx;
                bottom *= ky;
                top *= ky;
            }
            else
            {
                // The other types do not stretch the image as a whole, so their padding keeps its
                // size in atlas pixels whatever the widget measures.
                float px = pixelSize;
                left *= px;
                right *= px;
                bottom *= px;
                top *= px;
            }

            // Flipping mirrors the image, so its empty edges must change sides with it.
            if (mFlip is Flip.Horizontally or Flip.Both)
            {
                (left, right) = (right, left);
            }

            if (mFlip is Flip.Vertically or Flip.Both)
            {
                (bottom, top) = (top, bottom);
            }

            return new Vector4(d.X + left, d.Y + bottom, d.Z - right, d.W - top);
        }
    }

    /// <summary>The atlas record of the sprite, or none.</summary>
    public UISpriteData? GetAtlasSprite()
    {
        if (_atlas is null)
        {
            return null;
        }

        // The version check catches an atlas whose sprites changed while the atlas object and the
        // name stayed the same.
        if (!_spriteSet || _atlasVersion != _atlas.Version)
        {
            _spriteSet = true;
            _atlasVersion = _atlas.Version;
            _sprite = _atlas.GetSprite(_spriteName);
        }

        return _sprite;
    }

    /// <summary>Sizes the widget to the sprite's own size (with its padding) times the atlas pixel size.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        // Tiled sprites, and sliced ones without a border, keep the size the base call left them
        // with.
        if (mType is Type.Tiled || GetAtlasSprite() is not { } sp)
        {
            return;
        }

        if (mType is Type.Sliced && !sp.hasBorder)
        {
            return;
        }

        float px = pixelSize;
        int w = (int)MathF.Round(px * (sp.width + sp.paddingLeft + sp.paddingRight));
        int h = (int)MathF.Round(px * (sp.height + sp.paddingTop + sp.paddingBottom));
        // Odd sizes grow by one, 33 to 34 for example, so that half the size is a whole number and
        // a centred widget has its edges on whole units.
        if ((w & 1) == 1)
        {
            w++;
        }

        if ((h & 1) == 1)
        {
            h++;
        }

        SetDimensions(w, h);
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (_atlas is null)
        {
            return;
        }

        Texture? tex = mainTexture;
        UISpriteData? sp = GetAtlasSprite();
        // The texture is tested first because the last check reads its size; a null result means
        // both the texture and the record exist, which the code below relies on.
        string? problem = tex is null ? "its atlas has no texture"
            : sp is null ? $"its atlas has no sprite named \"{_spriteName}\""
            : sp.CheckAgainst(tex.Width, tex.Height);
        if (problem is not null)
        {
            if (!string.Equals(problem, _loggedProblem, StringComparison.Ordinal))
            {
                _loggedProblem = problem;
                VORNLog.Error(LogTag, "{0}: {1}; the sprite is not drawn", UITools.GetPath(GameObject), problem);
            }

            return;
        }

        // Forgetting the problem after a good check lets the same one be logged again if it
        // returns.
        _loggedProblem = null;
        Vector4 outer = ToTexCoords(sp!.x, sp.y, sp.width, sp.height, tex!.Width, tex.Height);
        // The record's y counts down from the top, so the inner part starts borderTop further on.
        // With x 10, width 40 and side borders 6 and 4, it starts at 16 and is 30 wide.
        Vector4 inner = ToTexCoords(sp.x + sp.borderLeft, sp.y + sp.borderTop, sp.width - sp.borderLeft - sp.borderRight,
            sp.height - sp.borderTop - sp.borderBottom, tex.Width, tex.Height);
        float px = pixelSize;
        // One tile is the area inside the borders in widget units: 30 pixels at a pixel size of 2
        // make 60.
        var tile = new Vector2((sp.width - sp.borderLeft - sp.borderRight) * px, (sp.height - sp.borderTop - sp.borderBottom) * px);
        Fill(verts, uvs, drawingDimensions, outer, inner, tile);
    }
}
