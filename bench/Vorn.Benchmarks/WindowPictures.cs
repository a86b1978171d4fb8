using Vorn.Engine.Mathematics;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>Pictures of a benchmark window, read back so that a case and its baseline can be shown to draw the same.</summary>
internal static class WindowPictures
{
    /// <summary>A frame drawn once more and read back before it is shown.</summary>
    public static byte[] Read(Action draw)
    {
        RL.BeginDrawing();
        draw();
        Raylib_cs.Image image = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            unsafe
            {
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Stops the benchmark unless every pixel of <paramref name="picture"/> matches the baseline's, each channel
    /// within one step of rounding, and something besides the background is drawn.
    /// </summary>
    public static void RequireSame(byte[] baseline, byte[] picture, Color32 background, string name)
    {
        int differing = 0;
        int covered = 0;
        for (int i = 0; i < picture.Length; i += 4)
        {
            // a channel may round the other way (0.5 of 255 is 127 or 128), nothing more
            if (Math.Abs(picture[i] - baseline[i]) > 1 || Math.Abs(picture[i + 1] - baseline[i + 1]) > 1 || Math.Abs(picture[i + 2] - baseline[i + 2]) > 1)
            {
                differing++;
            }

            if (picture[i] != background.R || picture[i + 1] != background.G || picture[i + 2] != background.B)
            {
                covered++;
            }
        }

        Console.WriteLine($"// {name}: {covered} of {picture.Length / 4} pixels covered, {differing} differ from the baseline's");
        if (differing > 0 || covered == 0)
        {
            throw new InvalidOperationException($"{name} does not draw the baseline's picture: {differing} pixels differ, {covered} covered");
        }
    }
}
