/*
 * Starts the built client as a process of its own in a temporary folder and judges it from
 * outside, by exit code, printed output and, for a screenshot run, the pixels of the written file.
 * The constructor fills the folder with test packages before a test body runs, and Dispose removes
 * it afterwards.
 */
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share the display do
/// not overlap.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no two cases share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-client-run-").FullName;

    public ClientProcessTests() => TestPackages.Write(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The first value is the expected code and the rest become the arguments. The relative
    /// "game.apk" resolves because the process works in the test folder.
    /// </summary>
    [Theory]
    [InlineData(0, "--headless", "--frames", "120", "--package", "game.apk")]
    [InlineData(ClientMain.StartFailed, "--headless", "--frames", "120")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--unknown")]
    public void The_executable_returns_the_exit_code(int expected, params string[] args)
    {
        (int code, string output) = ClientProcess.Run(_folder, args);

        // Assert.True is used for its message, which carries the client's output into the failure
        // report.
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
        // the window is tried before the game is built, so nothing of the game is shut down without its contexts
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_screenshot_is_the_window_with_the_frame_rate_label_as_its_reference()
    {
        string shot = Path.Combine(_folder, "out.png");

        (int code, string output) = ClientProcess.Run(_folder, "--screenshot", shot, "--package", "game.apk");

        Assert.True(code == 0, $"exit {code}: {output}");
        PngImage image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The bottom right pixel lies far from the label and serves as the background to compare
        // with.
        Rgba32 clear = image[image.Width - 1, image.Height - 1];
        Assert.Equal(new Rgba32(20, 41, 61, 255), clear);
        // the label is small next to the whole screen's tolerance, so its presence is checked on its own
        int label = 0;
        // The corner is 200 by 60, or 12000 pixels, of which more than 100 must differ from the
        // background.
        for (int y = 0; y < 60; y++)
        {
            for (int x = 0; x < 200; x++)
                label += image[x, y] != clear ? 1 : 0;
        }
        Assert.True(label > 100, $"{label} pixels of the label's corner differ from the clear colour");
        ReferenceImage.AssertMatches("client-frame-rate-label", shot);
    }
}
