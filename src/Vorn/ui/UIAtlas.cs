using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// An atlas of the kit: one material whose main texture holds many sprites, and the list of their records.
/// Sprites are found by name through an index built on first use and rebuilt after
/// <see cref="MarkSpriteListAsChanged"/>.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UIAtlas : Behaviour, ITemplateFields
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private List<UISpriteData> _sprites = new();
    private Material? _material;
    private float _pixelSize = 1f;
    private bool _indexed;

    /// <summary>Bumped whenever the material, the sprites or the pixel size change, so sprites refill.</summary>
    internal int Version { get; private set; }

    public Material? spriteMaterial
    {
        get => _material;
        set
        {
            _material = value;
            Version++;
        }
    }

    public List<UISpriteData> spriteList
    {
        get => _sprites;
        set
        {
            _sprites = value ?? new List<UISpriteData>();
            MarkSpriteListAsChanged();
        }
    }

    /// <summary>Scale of one atlas pixel in widget pixels (2 for an atlas drawn at half resolution, and so on).</summary>
    public float pixelSize
    {
        get => _pixelSize;
        set
        {
            float v = Math.Clamp(value, 0.25f, 4f);
            if (_pixelSize != v)
            {
                _pixelSize = v;
                Version++;
            }
        }
    }

    public Texture? texture => _material?.GetTexture("_MainTex");

    /// <summary>
    /// Takes "material", "pixelSize" and "sprites": records of "name", "x", "y", "width", "height",
    /// "border" and "padding" (left, bottom, right, top).
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var f = new TemplateFieldReader(fields, references);
        if (f.AssetField<Material>("material", null) is { } material)
        {
            spriteMaterial = material;
        }

        float size = _pixelSize;
        size = f.FloatField("pixelSize", size);
        pixelSize = size;
        if (!fields.TryGetValue("sprites", out SerializedValue? list))
        {
            return;
        }

        var sprites = new List<UISpriteData>(list.AsList().Count);
        foreach (SerializedValue item in list.AsList())
        {
            var r = new TemplateFieldReader(item.AsRecord(), references);
            var sd = new UISpriteData { name = r.Has("name", out SerializedValue name) ? name.AsString() : string.Empty };
            sd.x = r.IntField("x", sd.x);
            sd.y = r.IntField("y", sd.y);
            sd.width = r.IntField("width", sd.width);
            sd.height = r.IntField("height", sd.height);
            Vector4 border = Vector4.Zero, padding = Vector4.Zero;
            border = r.Vector4Field("border", border);
            padding = r.Vector4Field("padding", padding);
            sd.SetBorder((int)border.X, (int)border.Y, (int)border.Z, (int)border.W);
            sd.SetPadding((int)padding.X, (int)padding.Y, (int)padding.Z, (int)padding.W);
            sprites.Add(sd);
        }

        spriteList = sprites;
    }

    /// <summary>The sprite of that name, or none.</summary>
    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (!_indexed)
        {
            _index.Clear();
            for (int i = 0; i < _sprites.Count; i++)
            {
                _index.TryAdd(_sprites[i].name, i);
            }

            _indexed = true;
        }

        return _index.TryGetValue(name, out int at) && at < _sprites.Count ? _sprites[at] : null;
    }

    /// <summary>The names of all sprites, in list order.</summary>
    public List<string> GetListOfSprites()
    {
        var names = new List<string>(_sprites.Count);
        for (int i = 0; i < _sprites.Count; i++)
        {
            names.Add(_sprites[i].name);
        }

        return names;
    }

    /// <summary>The names that contain <paramref name="match"/> (case ignored), in list order.</summary>
    public List<string> GetListOfSprites(string? match)
    {
        if (string.IsNullOrEmpty(match))
        {
            return GetListOfSprites();
        }

        var names = new List<string>();
        for (int i = 0; i < _sprites.Count; i++)
        {
            if (_sprites[i].name.Contains(match, StringComparison.OrdinalIgnoreCase))
            {
                names.Add(_sprites[i].name);
            }
        }

        return names;
    }

    /// <summary>The sprite list was edited in place: the name index is built again.</summary>
    public void MarkSpriteListAsChanged()
    {
        _indexed = false;
        Version++;
    }
}
