using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Resources;

namespace Vorn.Core;

/// <summary>
/// Takes a picture of what a set of cameras show: renders them into a screen-sized target, reads a
/// rectangle of it, encodes it as JPEG or PNG, writes the file under the data folder and hands the bytes
/// with their MD5 to a callback. Synchronous, within one call.
/// </summary>
/// <remarks>
/// Thread: main only. Cameras are re-targeted for the call only and get back the target they had. A file
/// that cannot be written is logged by the file helpers; the callback still gets the bytes and their MD5.
/// </remarks>
public static class CaptureUtils
{
    private const string Tag = "CaptureUtils";

    /// <summary>Captures into 24-bit RGB and encodes it as JPEG at the default quality.</summary>
    /// <exception cref="ArgumentNullException">The camera array is none.</exception>
    public static void CaptureJPG(Rect rect, Camera?[] cams, int bufferDepth, string name, Action<string, byte[]?>? callback) =>
        Finish(Capture(rect, cams, bufferDepth, TextureFormat.RGB24), static t => t.EncodeToJPG(), name, callback);

    /// <summary>Captures into 32-bit colour with alpha and encodes it as PNG.</summary>
    /// <exception cref="ArgumentNullException">The camera array is none.</exception>
    public static void CapturePNG(Rect rect, Camera?[] cams, int bufferDepth, string name, Action<string, byte[]?>? callback) =>
        Finish(Capture(rect, cams, bufferDepth, TextureFormat.ARGB32), static t => t.EncodeToPNG(), name, callback);

    /// <summary>Renders the cameras in order into a new screen-sized target and reads the rectangle back; none for an empty rectangle.</summary>
    private static Texture2D? Capture(Rect rect, Camera?[] cams, int bufferDepth, TextureFormat format)
    {
        ArgumentNullException.ThrowIfNull(cams);
        int width = (int)rect.Width;
        int height = (int)rect.Height;
        if (width <= 0 || height <= 0)
        {
            VORNLog.Error(Tag, "The region {0}x{1} is empty: nothing was captured.", width, height);
            return null;
        }

        RenderWorld world = Engine.Engine.RequireCurrent().Rendering;
        (int screenWidth, int screenHeight) = world.ScreenSize;
        var target = new RenderTexture(screenWidth, screenHeight, bufferDepth) { Name = "Capture" };
        var previous = new RenderTexture?[cams.Length];
        RenderTexture? active = world.ActiveRenderTexture;
        try
        {
            for (int i = 0; i < cams.Length; i++)
            {
                if (EngineObject.IsAlive(cams[i]))
                {
                    previous[i] = cams[i]!.TargetTexture;
                    cams[i]!.TargetTexture = target;
                    cams[i]!.Render();
                }
            }

            world.ActiveRenderTexture = target;
            var texture = new Texture2D(width, height, format, mipChain: false);
            texture.ReadPixels(new RectInt((int)rect.X, (int)rect.Y, width, height), 0, 0);
            texture.Apply();
            return texture;
        }
        finally
        {
            // a camera that drew into a texture of its own (a mini map, a mirror) keeps drawing there
            for (int i = 0; i < cams.Length; i++)
            {
                if (EngineObject.IsAlive(cams[i]))
                {
                    cams[i]!.TargetTexture = previous[i];
                }
            }

            world.ActiveRenderTexture = active;
            target.Release();
            EngineObject.DestroyImmediate(target);
        }
    }

    private static void Finish(Texture2D? texture, Func<Texture2D, byte[]> encode, string name, Action<string, byte[]?>? callback)
    {
        byte[]? bytes = texture is null ? null : encode(texture);
        string md5 = string.Empty;
        if (bytes is { Length: > 0 })
        {
            md5 = VORNUtils.CalcMD5(bytes);
            FileUtils.WriteFile(name, bytes);
        }
        else
        {
            bytes = null;
        }

        if (texture is not null)
        {
            EngineObject.DestroyImmediate(texture);
        }

        callback?.Invoke(md5, bytes);
    }
}
