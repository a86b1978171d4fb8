using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>A picture from the data folder made into a one-sprite atlas: its texture, material and sprite record.</summary>
/// <remarks>Thread: main only. The cache of the run keeps each by sprite name until <see cref="Clear"/>.</remarks>
public sealed class WebAtlas
{
    private WebAtlas(Texture2D texture, Material material, UISpriteData spriteData)
    {
        mTexture = texture;
        mMaterial = material;
        mSpriteData = spriteData;
    }

    public Texture2D mTexture { get; }

    public Material mMaterial { get; }

    public UISpriteData mSpriteData { get; }

    /// <summary>The cached entry of that name, or the picture at <paramref name="path"/> loaded now; none when it cannot be read or decoded.</summary>
    public static WebAtlas? LoadImage(string path, string spriteName, TextureFormat format)
    {
        Dictionary<string, WebAtlas> cache = WebImages.Current.Atlases;
        if (cache.TryGetValue(spriteName, out WebAtlas? cached))
        {
            return cached;
        }

        if (WebImages.Load(path, spriteName, format) is not { } texture)
        {
            return null;
        }

        var sprite = new UISpriteData { name = spriteName };
        sprite.SetRect(0, 0, texture.Width, texture.Height);
        var material = new Material(spriteName, WebImages.FindShader(UIShaders.Plain), UIShaders.Plain);
        material.SetTexture("_MainTex", texture);
        var entry = new WebAtlas(texture, material, sprite);
        cache[spriteName] = entry;
        return entry;
    }

    /// <summary>Forgets every cached picture (the textures stay with whoever shows them).</summary>
    public static void Clear() => WebImages.Current.Atlases.Clear();
}
