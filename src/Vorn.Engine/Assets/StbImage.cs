using StbImageSharp;

namespace Vorn.Engine.Assets;

/// <summary>The stb decoder, asked for RGBA8 pixels of a picture whose size the caller has checked already.</summary>
internal static class StbImage
{
    public static bool TryDecode(ReadOnlySpan<byte> data, int width, int height, out byte[] rgba, out string error)
    {
        rgba = [];
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoder reports damage as plain exceptions with its reason
            error = "image data corrupt: " + e.Message;
            return false;
        }

        if (image.Width != width || image.Height != height || image.Data.Length != (long)width * height * 4)
        {
            error = "image data does not match its header";
            return false;
        }

        rgba = image.Data;
        error = string.Empty;
        return true;
    }
}
