using Vorn.Engine.Assets;

namespace Vorn.Animation;

/// <summary>
/// A sprite-sheet atlas of the animation system: engine sprites found by name and the materials they draw
/// with, one per drawing option. The multi-atlas component joins several of them into one name space.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SpriteAtlas
{
    /// <summary>Render queue of the alpha-test variant (option 3).</summary>
    public const int AlphaTestQueue = 2450;

    /// <summary>Render queue of the default-sprite variant (option 4).</summary>
    public const int DefaultSpriteQueue = 2000;

    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Option, bool ZOff, bool ZWrite), Material> _variants = new();

    public SpriteAtlas(string name, IEnumerable<Sprite?>? sprites = null, Material? material = null)
    {
        this.name = name ?? "";
        if (sprites is not null)
        {
            this.sprites.AddRange(sprites);
        }

        this.material = material;
    }

    public string name;

    /// <summary>The sprites, in sheet order; entries may be none.</summary>
    public readonly List<Sprite?> sprites = new();

    /// <summary>The base material (any option not listed below).</summary>
    public Material? material;

    /// <summary>The material drawn inside clipping panels (option 1).</summary>
    public Material? clipMaterial;

    /// <summary>The material drawn with a depth offset (option 2).</summary>
    public Material? zOffMaterial;

    /// <summary>
    /// Records every named sprite with <paramref name="index"/> in <paramref name="shared"/> (a later atlas
    /// replaces an earlier one's entry), building the atlas's own name map first when it is not complete.
    /// </summary>
    /// <remarks>
    /// The names are recorded even when the own map was complete already: a second multi-atlas listing the
    /// same atlas (or one looked up by name before) would otherwise never learn its sprites.
    /// </remarks>
    public void Init(Dictionary<string, int> shared, int index)
    {
        ArgumentNullException.ThrowIfNull(shared);
        if (sprites.Count == 0)
        {
            return;
        }

        if (_byName.Count != CountNamed())
        {
            _byName.Clear();
        }

        for (int i = 0; i < sprites.Count; i++)
        {
            if (sprites[i] is { } s)
            {
                _byName.TryAdd(s.Name, s);
                shared[s.Name] = index;
            }
        }
    }

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName))
        {
            return null;
        }

        if (_byName.Count == 0)
        {
            for (int i = 0; i < sprites.Count; i++)
            {
                if (sprites[i] is { } s)
                {
                    _byName[s.Name] = s;
                }
            }
        }

        return _byName.TryGetValue(spriteName, out Sprite? found) ? found : null;
    }

    /// <summary>
    /// The material for a drawing option: 1 clipping, 2 depth offset, 3 alpha test (queue 2450), 4 default
    /// sprite (queue 2000), anything else the base material. Variants 3 and 4 are copies of the base, made once.
    /// </summary>
    public Material? GetMaterial(int option, bool zoff, bool zwrite)
    {
        switch (option)
        {
            case 1:
                return clipMaterial ?? material;
            case 2:
                return zOffMaterial ?? material;
            case 3:
            case 4:
                if (material is null)
                {
                    return null;
                }

                if (!_variants.TryGetValue((option, zoff, zwrite), out Material? variant))
                {
                    variant = new Material(material) { Name = material.Name + (option == 3 ? " (alpha test)" : " (sprite)") };
                    variant.RenderQueue = option == 3 ? AlphaTestQueue : DefaultSpriteQueue;
                    variant.SetFloat("_ZWrite", zwrite ? 1f : 0f);
                    variant.SetFloat("_OffsetUnits", zoff ? -1f : 0f);
                    _variants[(option, zoff, zwrite)] = variant;
                }

                return variant;
            default:
                return material;
        }
    }

    private int CountNamed()
    {
        int n = 0;
        for (int i = 0; i < sprites.Count; i++)
        {
            if (sprites[i] is not null)
            {
                n++;
            }
        }

        return n;
    }
}
