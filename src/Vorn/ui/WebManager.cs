using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>Shows pictures from the data folder (downloaded avatars and the like) on sprites and textures.</summary>
/// <remarks>Thread: main only. Pictures are cached by name for the run until <see cref="Reset"/>.</remarks>
public static class WebManager
{
    public static void SetUISpriteRGB(string? filePath, UISprite? sprite, string? spriteName) =>
        SetUISpriteWithFormat(filePath, sprite, spriteName, TextureFormat.RGB24);

    public static void SetUISpriteRGBA(string? filePath, UISprite? sprite, string? spriteName) =>
        SetUISpriteWithFormat(filePath, sprite, spriteName, TextureFormat.RGBA32);

    public static void SetUITextureRGB(string? filePath, UITexture? texture, string? textureName) =>
        SetUITextureWithFormat(filePath, texture, textureName, TextureFormat.RGB24);

    public static void SetUITextureRGBA(string? filePath, UITexture? texture, string? textureName) =>
        SetUITextureWithFormat(filePath, texture, textureName, TextureFormat.RGBA32);

    /// <summary>Empties both caches; the next call reads and decodes its file again.</summary>
    public static void Reset()
    {
        WebAtlas.Clear();
        WebTexture.Clear();
    }

    /// <summary>Puts a one-sprite atlas of the picture on the sprite's object (replacing one there) and shows it.</summary>
    public static void SetUISpriteWithFormat(string? filePath, UISprite? sprite, string? spriteName, TextureFormat format)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(spriteName) || sprite is null || sprite.IsDestroyed)
        {
            return;
        }

        if (WebAtlas.LoadImage(filePath, spriteName, format) is not { } entry)
        {
            return;
        }

        if (sprite.GameObject.GetComponent<UIAtlas>() is { } old)
        {
            Vorn.Engine.EngineObject.DestroyImmediate(old);
        }

        UIAtlas atlas = sprite.GameObject.AddComponent<UIAtlas>();
        atlas.spriteMaterial = entry.mMaterial;
        atlas.spriteList = [entry.mSpriteData];
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
    }

    /// <summary>Makes the cached picture the texture widget's main texture.</summary>
    public static void SetUITextureWithFormat(string? filePath, UITexture? texture, string? textureName, TextureFormat format)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(textureName) || texture is null || texture.IsDestroyed)
        {
            return;
        }

        if (WebTexture.LoadImage(filePath, textureName, format) is { } entry)
        {
            texture.mainTexture = entry.mTexture;
        }
    }
}
