using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>A picture from the data folder as a texture, cached by texture name until <see cref="Clear"/>.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class WebTexture
{
    private WebTexture(Texture2D texture) => mTexture = texture;

    public Texture2D mTexture { get; }

    /// <summary>The cached entry of that name, or the picture at <paramref name="path"/> loaded now; none when it cannot be read or decoded.</summary>
    public static WebTexture? LoadImage(string path, string textureName, TextureFormat format)
    {
        Dictionary<string, WebTexture> cache = WebImages.Current.Textures;
        if (cache.TryGetValue(textureName, out WebTexture? cached))
        {
            return cached;
        }

        if (WebImages.Load(path, textureName, format) is not { } texture)
        {
            return null;
        }

        var entry = new WebTexture(texture);
        cache[textureName] = entry;
        return entry;
    }

    public static void Clear() => WebImages.Current.Textures.Clear();
}
