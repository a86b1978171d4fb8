/*
 * Compares what the camera effects really draw with expected pixels, counts and reference
 * pictures. Each test calls Draw, which runs EffectsPictureScenario in a child process, insists on
 * a clean exit and a written screenshot, and hands back the decoded image, the report lines and
 * the file's path. Problems then filters the lines for errors and warnings, while small pixel
 * counters such as Between turn a picture into a number, so that two pictures can be compared. The
 * pictures live in a temporary folder that is deleted afterwards.
 */
using Vorn.TestSupport;

namespace Vorn.Tests.Render;

/// <summary>The camera effects drawn through the window's GL device and the content's shaders, each scene in its own process.</summary>
[Collection(EffectsPictureCollection.Name)]
public sealed class EffectsPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and a scene drawn by
    /// two tests can't overwrite the other's picture.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-effects-picture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void Each_anti_aliasing_pass_blends_the_stepped_edge_of_a_turned_quad()
    {
        (PngImage plain, string[] plainLines, string plainShot) = Draw(EffectsPictureScenario.Edge);
        Assert.Equal("", Problems(plainLines));
        int stepped = Between(plain);
        ReferenceImage.AssertMatches("effects-edge", plainShot);
        (string Scene, string Reference)[] passes =
        [
            (EffectsPictureScenario.EdgeSmaaLow, "effects-edge-smaa-low"),
            (EffectsPictureScenario.EdgeSmaaHigh, "effects-edge-smaa-high"),
            (EffectsPictureScenario.EdgeSmaaLowChained, "effects-edge-smaa-low"),
            (EffectsPictureScenario.EdgeSmaaHighChained, "effects-edge-smaa-high"),
            (EffectsPictureScenario.EdgeFxaa, "effects-edge-fxaa"),
            (EffectsPictureScenario.EdgeFxaaCalculate, "effects-edge-fxaa-calculate"),
        ];
        foreach ((string scene, string reference) in passes)
        {
            (PngImage image, string[] lines, string shot) = Draw(scene);
            Assert.True(Problems(lines) == "", scene + ": " + Problems(lines));
            int blended = Between(image);
            // The factor and the margin both have to be beaten: with 10 such pixels before, the
            // pass needs more than 80, and with none it still needs more than 40.
            Assert.True(blended > stepped * 4 + 40, $"{scene}: edge pixels between black and white: {blended} after the pass, {stepped} before");
            // the inside and the background stay as they were
            Assert.True(image[EffectsPictureScenario.Width / 2, EffectsPictureScenario.Height / 2] is { R: > 250, G: > 250 }, scene);
            Assert.True(image[3, 3] is { R: < 5 }, scene);
            ReferenceImage.AssertMatches(reference, shot);
        }
    }

    [DisplayFact]
    public void Without_its_shader_an_anti_aliasing_pass_lets_the_picture_through_and_says_so_once()
    {
        (PngImage plain, _, _) = Draw(EffectsPictureScenario.Edge);
        (string Scene, string Warning)[] cases =
        [
            (EffectsPictureScenario.EdgeSmaaMissing, "SubpixelMorphologicalAntialiasing is missing"),
            (EffectsPictureScenario.EdgeFxaaMissing, "FastApproximateAntiAliasing is missing"),
        ];
        foreach ((string scene, string warning) in cases)
        {
            (PngImage image, string[] lines, _) = Draw(scene);
            // The expected warning is taken out first; other problems still fail the test.
            Assert.Equal("", Problems(lines.Where(l => !l.Contains(warning, StringComparison.Ordinal)).ToArray()));
            // One line across the whole run of six frames, so a warning repeated per frame would
            // fail.
            Assert.Single(lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
            Assert.Equal(Between(plain), Between(image));
        }
    }

    [DisplayFact]
    public void The_capture_shows_a_blurred_still_of_the_world_behind_the_window_once_the_world_camera_stopped()
    {
        (PngImage image, string[] lines, string shot) = Draw(EffectsPictureScenario.Capture);
        Assert.Equal("", Problems(lines));
        Assert.Contains($"capture pending False world camera enabled False result ScreenShot {EffectsPictureScenario.Width / 2}x{EffectsPictureScenario.Height / 2}", lines);
        // the window in the middle, sharp; round it the world blurred: no hard step between the red quad and the green ground
        Assert.True(image[EffectsPictureScenario.Width / 2, EffectsPictureScenario.Height / 2] is { R: > 230, G: > 220, B: > 180 });
        // across the red quad's edges left of the window, and the blue one's right of it
        int hardSteps = 0;
        int y = 70;
        for (int x = 1; x < EffectsPictureScenario.Width; x++)
        {
            // Columns 62 to 138 are left out, because the window's own sharp border in the middle
            // would count as hard steps.
            bool beside = x < 62 || x > 138;
            // A step is a jump of more than 60 in red or blue from the pixel to the left; green is
            // not looked at.
            hardSteps += beside && (Math.Abs(image[x, y].R - image[x - 1, y].R) > 60 || Math.Abs(image[x, y].B - image[x - 1, y].B) > 60) ? 1 : 0;
        }

        Assert.True(hardSteps == 0, $"{hardSteps} hard steps along a row of the still");
        Assert.True(image[50, y] is { R: > 150 } red && red.R > red.G, "the red quad shows through the blur: " + image[50, y]);
        Assert.True(image[150, y] is { B: > 150 } blue && blue.B > blue.G, "the blue quad shows through the blur: " + image[150, y]);
        ReferenceImage.AssertMatches("effects-capture", shot);
    }

    [DisplayFact]
    public void Depth_of_field_blurs_the_far_wall_and_keeps_the_near_quad_sharp()
    {
        (PngImage plain, string[] plainLines, _) = Draw(EffectsPictureScenario.FocusOff);
        (PngImage image, string[] lines, string shot) = Draw(EffectsPictureScenario.Focus);
        Assert.Equal("", Problems(plainLines) + Problems(lines));
        // the far checker: hard black and white without, mid greys with depth of field
        static int Greys(PngImage p)
        {
            // Counts red values from 41 to 214 in a patch of 70 * 50 = 3500 pixels, clear of the
            // near quad around x = 60.
            int n = 0;
            for (int y = 10; y < 60; y++)
            {
                for (int x = 120; x < 190; x++)
                    n += p[x, y].R is > 40 and < 215 ? 1 : 0;
            }

            return n;
        }

        // With 50 greys in the sharp picture, the blurred one needs more than 250.
        Assert.True(Greys(image) > Greys(plain) * 3 + 100, $"mid greys on the far wall: {Greys(image)} blurred, {Greys(plain)} sharp");
        // the near quad keeps its colour and its edge
        Assert.True(image[60, 75] is { R: > 240, G: < 20, B: < 20 }, image[60, 75].ToString());
        ReferenceImage.AssertMatches("effects-depth-of-field", shot);
    }

    [DisplayFact]
    public void The_wind_composes_its_moving_texture_every_frame()
    {
        (PngImage image, string[] lines, string shot) = Draw(EffectsPictureScenario.Wind);
        Assert.Equal("", Problems(lines));
        Assert.Contains("wind texture 256x256", lines);
        // not one flat colour: the waves of the base texture show in the red and green channels
        var shades = new HashSet<(byte, byte)>();
        // Every fourth pixel each way gives 50 * 38 = 1900 samples, which must hold more than 50
        // different pairs of red and green.
        for (int y = 0; y < EffectsPictureScenario.Height; y += 4)
        {
            for (int x = 0; x < EffectsPictureScenario.Width; x += 4)
                shades.Add((image[x, y].R, image[x, y].G));
        }

        Assert.True(shades.Count > 50, $"{shades.Count} shades in the wind texture");
        ReferenceImage.AssertMatches("effects-wind-texture", shot);
    }

    private (PngImage Image, string[] Lines, string Shot) Draw(string scene)
    {
        string shot = Path.Combine(_folder, scene + ".png");
        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, null, EffectsPictureScenario.Name, scene, shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Checked before the file is read, so a run that wrote no picture fails here with its
        // lines and not on opening the file.
        Assert.Contains("screenshot True", lines);
        return (PngImage.Read(shot), lines, shot);
    }

    /// <summary>
    /// Joins the offending lines, so an empty string means none and a failing assert shows the text
    /// itself. The prefixes match the kind that the scenario's log sink puts first; shader errors
    /// are looked for anywhere in a line.
    /// </summary>
    private static string Problems(string[] lines) => string.Join('\n', lines.Where(l =>
        l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal)
        || l.Contains("Shader error", StringComparison.Ordinal)));

    /// <summary>
    /// Counts pixels whose red lies from 31 to 224. The edge scenes are black and white, so red
    /// alone tells the shade.
    /// </summary>
    private static int Between(PngImage p)
    {
        int n = 0;
        for (int y = 0; y < EffectsPictureScenario.Height; y++)
        {
            for (int x = 0; x < EffectsPictureScenario.Width; x++)
                n += p[x, y].R is > 30 and < 225 ? 1 : 0;
        }

        return n;
    }
}

/// <summary>
/// A collection marked like this doesn't run beside others, so the windows these tests open don't
/// compete with other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EffectsPictureCollection
{
    public const string Name = "effects pictures";
}
