using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Resources;

namespace Vorn.UI;

/// <summary>
/// The run's caches of pictures from the data folder (the two caches of <see cref="WebAtlas"/> and
/// <see cref="WebTexture"/>) and their loading: the file is read through the data folder's file helpers,
/// bounded in size, and decoded as PNG.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class WebImages
{
    /// <summary>Largest picture file read (avatars and the like are far smaller).</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Largest width or height decoded.</summary>
    public const int MaxDimension = 4096;

    private const string LogTag = "WebManager";

    public readonly Dictionary<string, WebAtlas> Atlases = new(StringComparer.Ordinal);
    public readonly Dictionary<string, WebTexture> Textures = new(StringComparer.Ordinal);

    public static WebImages Current => UIKitContext.Current.WebImages;

    /// <summary>The kit's shader by name in the current engine's render world, or none headless without one.</summary>
    public static Shader? FindShader(string name)
    {
        if (Vorn.Engine.Engine.Current is not { } engine)
        {
            return null;
        }

        UIShaders.Register(engine.Rendering);
        return engine.Rendering.FindShader(name);
    }

    /// <summary>A texture named <paramref name="name"/> from the data-folder file at <paramref name="path"/>, or none.</summary>
    public static Texture2D? Load(string path, string name, TextureFormat format)
    {
        byte[]? bytes = FileUtils.ReadFileBytesInData(path);
        if (bytes is null)
        {
            return null;
        }

        if (bytes.Length > MaxFileBytes)
        {
            VORNLog.Warning(LogTag, "{0}: {1} bytes is more than a picture may have ({2}); not shown", path, bytes.Length, MaxFileBytes);
            return null;
        }

        if (!ImageDecoder.TryDecode(bytes, out int width, out int height, out byte[] rgba, out string error))
        {
            VORNLog.Warning(LogTag, "{0}: {1}; not shown", path, error);
            return null;
        }

        if (width > MaxDimension || height > MaxDimension)
        {
            VORNLog.Warning(LogTag, "{0}: {1} x {2} is larger than {3} x {3}; not shown", path, width, height, MaxDimension);
            return null;
        }

        var decoded = new Texture2D(name, width, height, rgba);
        if (format == TextureFormat.RGBA32)
        {
            decoded.MipChain = false;
            return decoded;
        }

        var texture = new Texture2D(width, height, format, false, true) { Name = name };
        texture.SetPixels32(decoded.GetPixels32());
        texture.Apply(false);
        return texture;
    }
}
