using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorn.Client.Tests;

[Collection(DisplayCollection.Name)]
public sealed class ClientProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-client-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(0, "--headless", "--frames", "120")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--unknown")]
    public void The_executable_returns_the_exit_code(int expected, params string[] args)
    {
        (int code, string output) = ClientProcess.Run(_folder, args);

        Assert.True(code == expected, $"exit {code}: {output}");
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot open X display ':987'")]
    public void A_window_without_a_reachable_display_fails_cleanly(string display, string reason)
    {
        (int code, string output) = ClientProcess.RunWithDisplay(_folder, display, "--frames", "3");

        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains(reason, output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_screenshot_is_a_png_of_the_window_with_more_than_one_colour()
    {
        string shot = Path.Combine(_folder, "out.png");

        (int code, string output) = ClientProcess.Run(_folder, "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        byte[] png = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((1280, 720), (width, height));

        Image image = RL.LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            Color corner = RL.GetImageColor(image, width - 1, height - 1);
            // the frame-rate label sits in the top-left corner
            bool differs = false;
            for (int y = 0; y < 60 && !differs; y++)
            {
                for (int x = 0; x < 200 && !differs; x++)
                {
                    Color c = RL.GetImageColor(image, x, y);
                    differs = c.R != corner.R || c.G != corner.G || c.B != corner.B;
                }
            }
            Assert.True(differs, "the screenshot is a single colour");
            Assert.Equal((20, 41, 61), (corner.R, corner.G, corner.B));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
