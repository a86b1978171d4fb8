using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>Reads back the frame being drawn and writes it as PNG. Main thread only, inside drawing.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Writes the current back buffer to <paramref name="path"/>; false (with a logged reason) on failure.</summary>
    public static bool WritePng(string path, TextWriter log)
    {
        byte[]? png = ReadPng(log);
        if (png is null)
            return false;
        try
        {
            WriteReplacing(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"screenshot: cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The current back buffer as PNG bytes; null (with a logged reason) when it cannot be read.</summary>
    public static byte[]? ReadPng(TextWriter log)
    {
        // Pending batched draws are not in the frame buffer until flushed.
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                log.WriteLine("screenshot: the frame buffer could not be read");
                return null;
            }

            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                log.WriteLine("screenshot: PNG encoding failed");
                return null;
            }

            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                RL.MemFree(png);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // A reader never sees half a file: write beside the target, then rename over it.
    private static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = full + ".tmp";
        using (FileStream stream = new(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            stream.Write(bytes);
        File.Move(temp, full, overwrite: true);
    }
}
