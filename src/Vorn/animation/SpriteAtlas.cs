using Vorn.Engine.Assets;
using Vorn.Resources;

namespace Vorn.Animation;

/// <summary>
/// A sprite-sheet atlas of the animation system: engine sprites found by name and the materials they draw
/// with, one per drawing option. The multi-atlas component joins several of them into one name space.
/// </summary>
/// <remarks>The name map and the material variants are made on first use and kept. Thread: main only.</remarks>
public sealed class SpriteAtlas
{
    /// <summary>Render queue of the alpha-test variant (option 3).</summary>
    public const int AlphaTestQueue = 2450;

    /// <summary>Render queue of the default-sprite variant (option 4).</summary>
    public const int DefaultSpriteQueue = 2000;

    public const string AlphaTestShaderName = "Custom/Sprites Alpha Test Shader";
    public const string DefaultSpriteShaderName = "Custom/Sprites Default Shader";
    public const string ZWriteProperty = "_ZWriteOp";
    public const string ZTestProperty = "_ZTestOp";

    /// <summary>Depth-compare codes the variants' "_ZTestOp" takes: always (no depth test), less or equal.</summary>
    public const float ZTestAlways = 8f;

    public const float ZTestLessEqual = 4f;

    private Material? _material;
    private Material? _clipMaterial;
    private Material? _zOffMaterial;
    private Material? _alphaTestMaterial;
    private Material? _geometryMaterial;
    private Material? _alphaTestZOffMaterial;
    private Material? _geometryZOffMaterial;

    public SpriteAtlas(string name, IEnumerable<Sprite?>? sprites = null, Material? material = null)
    {
        this.name = name ?? "";
        if (sprites is not null)
        {
            mSprites.AddRange(sprites);
        }

        this.material = material;
    }

    public string name;

    /// <summary>The base material (option 0 and any option without a material of its own).</summary>
    public Material? material;

    /// <summary>The material drawn inside clipping panels (option 1).</summary>
    public Material? clipMaterial;

    /// <summary>The material drawn with the depth test off (option 2).</summary>
    public Material? zOffMaterial;

    /// <summary>The sprites, in sheet order; entries may be none.</summary>
    public readonly List<Sprite?> mSprites = [];

    /// <summary>Sprite name → index in <see cref="mSprites"/> (a later duplicate wins).</summary>
    public readonly Dictionary<string, int> mSpriteIndices = new(StringComparer.Ordinal);

    /// <summary>
    /// Records every named sprite with <paramref name="atlasIndex"/> in <paramref name="sharedIndex"/>, building
    /// the atlas's own name map first when it does not cover every sprite.
    /// </summary>
    /// <remarks>
    /// The names are recorded even when the own map was complete already: a second multi-atlas listing the
    /// same atlas (or one looked up by name before) would otherwise never learn its sprites.
    /// </remarks>
    public void Init(Dictionary<string, int> sharedIndex, int atlasIndex)
    {
        ArgumentNullException.ThrowIfNull(sharedIndex);
        if (mSprites.Count == 0)
        {
            return;
        }

        if (mSpriteIndices.Count != mSprites.Count)
        {
            RebuildIndices();
        }

        foreach (string spriteName in mSpriteIndices.Keys)
        {
            sharedIndex[spriteName] = atlasIndex;
        }
    }

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string? spriteName)
    {
        if (mSprites.Count == 0 || string.IsNullOrEmpty(spriteName))
        {
            return null;
        }

        if (mSpriteIndices.Count != mSprites.Count)
        {
            RebuildIndices();
        }

        return mSpriteIndices.TryGetValue(spriteName, out int index) && (uint)index < (uint)mSprites.Count ? mSprites[index] : null;
    }

    /// <summary>
    /// The material for a drawing option: 1 clipping, 2 depth test off, 3 alpha test (queue 2450), 4 default
    /// sprite (queue 2000), one variant of 3 and 4 per <paramref name="zoff"/>, made on first request as a copy of
    /// the base material; anything else, or an option without its material, gives the base material.
    /// </summary>
    /// <remarks>The <paramref name="zwrite"/> of a variant's first request stays in it.</remarks>
    public Material? GetMaterial(int option, bool zoff, bool zwrite)
    {
        Material? result = option switch
        {
            1 => _clipMaterial ??= clipMaterial,
            2 => _zOffMaterial ??= zOffMaterial,
            3 when zoff => _alphaTestZOffMaterial ??= Variant(AlphaTestShaderName, AlphaTestQueue, zoff, zwrite),
            3 => _alphaTestMaterial ??= Variant(AlphaTestShaderName, AlphaTestQueue, zoff, zwrite),
            4 when zoff => _geometryZOffMaterial ??= Variant(DefaultSpriteShaderName, DefaultSpriteQueue, zoff, zwrite),
            4 => _geometryMaterial ??= Variant(DefaultSpriteShaderName, DefaultSpriteQueue, zoff, zwrite),
            _ => null,
        };
        return result ?? (_material ??= material);
    }

    private Material? Variant(string shaderName, int queue, bool zoff, bool zwrite)
    {
        if (material is null)
        {
            return null;
        }

        var variant = new Material(material) { Name = material.Name + (queue == AlphaTestQueue ? " (alpha test)" : " (sprite)") };

        // without the resource services (or the shader) the copy keeps the base shader
        if (ResourceContext.CurrentOrNone is not null && ShaderCache.LoadShader(shaderName) is { } shader)
        {
            variant.Shader = shader;
        }

        variant.RenderQueue = queue;
        variant.SetFloat(ZWriteProperty, zwrite ? 1f : 0f);
        variant.SetFloat(ZTestProperty, zoff ? ZTestAlways : ZTestLessEqual);
        return variant;
    }

    private void RebuildIndices()
    {
        mSpriteIndices.Clear();
        for (int i = 0; i < mSprites.Count; i++)
        {
            if (mSprites[i] is { Name.Length: > 0 } s)
            {
                mSpriteIndices[s.Name] = i;
            }
        }
    }
}
