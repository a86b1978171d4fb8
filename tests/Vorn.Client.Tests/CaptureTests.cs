/*
 * Runs CaptureScenario through DotnetProcess with a temporary folder as its data folder, then
 * checks the exit code, the printed lines and the two picture files against each other. The PNG is
 * also compared with a stored reference picture.
 */
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>Screen capture of a known frame through the window's GL device.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-capture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void A_capture_of_a_known_frame_matches_its_reference_and_its_md5()
    {
        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, null, ScenarioEntry.Capture, _folder);
        Assert.True(code == 0, $"exit {code}: {output}");
        // Trimming removes a carriage return at a line's end, which matters because the expected
        // lines below must match whole.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));

        string png = Path.Combine(_folder, CaptureScenario.PngName);
        string jpg = Path.Combine(_folder, CaptureScenario.JpgName);
        byte[] pngBytes = File.ReadAllBytes(png);
        // The hash and length are computed again from the file on disk, so the callback must have
        // reported the very bytes that were written.
        Assert.Contains($"png {Vorn.Core.VORNUtils.CalcMD5(pngBytes)} {pngBytes.Length}", lines);
        byte[] jpgBytes = File.ReadAllBytes(jpg);
        Assert.Contains($"jpg {Vorn.Core.VORNUtils.CalcMD5(jpgBytes)} {jpgBytes.Length}", lines);
        Assert.Contains("target kept True", lines);

        PngImage image = PngImage.Read(png);
        Assert.Equal((160, 120), (image.Width, image.Height));
        // the red cube left of the middle, the green quad right of it, blue around them
        Assert.True(image[5, 5] is { B: > 150, R: < 60 }, image[5, 5].ToString());
        ReferenceImage.AssertMatches("capture-known-frame", png);
        // FF D8 is the marker that opens a JPEG stream; the pixels are not compared.
        Assert.Equal([0xFF, 0xD8], jpgBytes[..2]);
    }
}
