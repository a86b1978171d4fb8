/*
 * Builds a package whose main script also switches on three camera effects, runs the client on it
 * for 120 frames and reads the result from the log and the screenshot. The log shows that each
 * effect was started, a pixel scan shows that the still is really blurred, and the reference image
 * covers the rest of the picture.
 */
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>The demo's camera effects on the keyboard's functions: anti-aliasing, the focus rack and the rest window over a blurred still.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoCameraEffectsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-camera-effects-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void The_valley_rests_behind_a_blurred_still_with_anti_aliasing_on_and_the_focus_racked()
    {
        // The calls wait for the world to be ready and run in this order, so the still is asked
        // for after the other two effects are set.
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, """
                Demo.WhenWorldReady(function()
                    local effects = require("cameraeffects")
                    effects.StepAntialiasing()
                    effects.RackFocus()
                    effects.Rest()
                end)
            """));
        string shot = Path.Combine(_root, "rest.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "120", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        // A single step must land on SMAA.
        Assert.Contains("demo effects: anti-aliasing SMAA", output, StringComparison.Ordinal);
        Assert.Contains("demo effects: the focus racks from near to far", output, StringComparison.Ordinal);
        Assert.Contains("demo effects: the valley rests behind a blurred still", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        Assert.DoesNotContain("is missing", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        PngImage image = PngImage.Read(shot);
        // the still behind the window: no hard step along a row across the sky and the ground
        int hard = 0;
        // Compares the green of neighbouring pixels along row 620, left of x 300. A jump from 120
        // to 170 is 50 and counts as hard; a sharp picture would give many, while a blur spreads
        // them out, and two are tolerated.
        for (int x = 1; x < 300; x++)
            hard += Math.Abs(image[x, 620].G - image[x - 1, 620].G) > 40 ? 1 : 0;
        Assert.True(hard < 3, $"{hard} hard steps along the blurred ground");
        ReferenceImage.AssertMatches("client-rest-window", shot);
    }
}
