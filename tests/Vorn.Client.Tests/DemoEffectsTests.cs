/*
 * Draws the demo world through the client process and checks one rendering effect per test. The
 * tests add Lua to the main script to set up a view, take a screenshot after 90 frames, and look
 * in the log for shader errors. World hides the screens and can steer the glider, while Shot
 * places the main camera for a view over the meadow. Where an effect has a colour of its own,
 * matching pixels are counted before the whole picture is compared, so that a small effect cannot
 * vanish within the reference's tolerance.
 */
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>The rendering effects in the demo world, drawn by the client through the content's own shaders.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoEffectsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-effects-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void An_outline_drawn_on_top_rims_the_dinosaurs_pieces_in_the_outline_colour()
    {
        // The value is printed back after it is set, so the log shows that the component was added
        // and accepted it.
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, """
                Demo.WhenWorldReady(function()
                    local outline = Facade.dino.transform:AddComponent(MeshOutline)
                    outline.value = 7
                    print("outline value " .. tostring(outline.value))
                end)
            """));
        string shot = Path.Combine(_root, "dino-outline.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("outline value 7", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        PngImage image = PngImage.Read(shot);
        // the outline's amber (1, 0.78, 0.2) round the tail's pieces; the body's outline materials come after
        // its two sub-meshes and so draw the last one, the eye
        int amber = 0;
        // Every second pixel both ways round the dinosaur, 280 by 210 samples. The amber is about
        // (255, 199, 51) in bytes, and the limits below leave room for blending at the edges.
        for (int y = 200; y < 620; y += 2)
        {
            for (int x = 400; x < 960; x += 2)
                amber += image[x, y] is { R: > 220, G: > 160 and < 230, B: < 90 } ? 1 : 0;
        }

        Assert.True(amber > 200, $"{amber} amber samples round the dinosaur");
        ReferenceImage.AssertMatches("client-dino-outline", shot);
    }

    // the world alone (the screens' root off), the glider held on a small circle left of the dinosaur
    private (PngImage Image, string Shot) World(string name, string glider)
    {
        // With two dollar signs only double braces are filled in, so single braces in the Lua stay
        // as they are. The glider's lines run before the print, so "world alone" in the log shows
        // that they finished without an error.
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, $$"""
                Demo.WhenWorldReady(function()
                    Engine.GameObject.FindWithTag("LUI"):SetActive(false)
                    {{glider}}
                    print("world alone")
                end)
            """));
        string shot = Path.Combine(_root, name + ".png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("world alone", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Trail ", output, StringComparison.Ordinal);
        // The path goes back with the image because the pixel counts read the image and the
        // reference comparison takes the file.
        return (PngImage.Read(shot), shot);
    }

    [DisplayFact]
    public void The_glider_draws_a_pale_ribbon_behind_it_across_the_sky()
    {
        (PngImage image, string shot) = World("glider-trail", "");
        // the ribbon's near-white over the sky's blue, in the upper half
        int pale = 0;
        // Only the upper half is sampled, which keeps pale spots on the ground out of the count.
        // All three channels must be high, so the plain blue of the sky does not pass.
        for (int y = 0; y < 360; y += 2)
        {
            for (int x = 0; x < 1280; x += 2)
                pale += image[x, y] is { R: > 185, G: > 215, B: > 235 } ? 1 : 0;
        }

        Assert.True(pale > 40, $"{pale} pale samples of the ribbon");
        ReferenceImage.AssertMatches("client-glider-trail", shot);
    }

    [DisplayFact]
    public void The_gliders_shadow_darkens_the_ground_under_it()
    {
        (PngImage image, string shot) = World("glider-shadow", """
                    local glider = require("glider")
                    glider.radius, glider.height, glider.centre = 0.5, 1.4, { x = -2.3, z = -1.2 }
            """);
        // the ground's brown, darkened to under half by the shadow colour, below and left of the middle
        int shaded = 0;
        // Samples the lower left, where the glider is made to circle. Red and green must both
        // exceed blue, which keeps to darkened brown: (60, 45, 30) counts, while a bluish (60, 40,
        // 70) does not. The lower limit on red leaves out near-black pixels.
        for (int y = 420; y < 720; y += 2)
        {
            for (int x = 0; x < 640; x += 2)
                shaded += image[x, y] is { R: < 80 and > 20, B: < 70 } p && p.R > p.B && p.G > p.B ? 1 : 0;
        }

        Assert.True(shaded > 150, $"{shaded} shaded samples of the ground");
        ReferenceImage.AssertMatches("client-glider-shadow", shot);
    }

    /// <summary>The world from low over the meadow towards the dinosaur, with the screens away.</summary>
    private const string LowOverTheMeadow = """
                Demo.WhenWorldReady(function()
                    Engine.GameObject.Find("UI Camera"):SetActive(false)
                    local camera = Engine.Camera.main
                    camera.transform.position = Vector3.New(%POSITION%)
                    camera.transform:LookAt(Vector3.New(%TARGET%))
                end)
            """;

    /// <summary>
    /// Position and target are written as Lua arguments: "4.6, 1.3, 1.0" becomes Vector3.New(4.6,
    /// 1.3, 1.0). The text goes in unchanged, so the decimal sign must be a point. The output is
    /// handed back so that each test can look for its own line after the common checks.
    /// </summary>
    private string Shot(string name, string position, string target, out string output)
    {
        // The placeholders are replaced as plain text because the script is a constant shared by
        // the views.
        string script = LowOverTheMeadow.Replace("%POSITION%", position, StringComparison.Ordinal).Replace("%TARGET%", target, StringComparison.Ordinal);
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, script));
        string shot = Path.Combine(_root, name + ".png");
        (int code, output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        return shot;
    }

    [DisplayFact]
    public void The_pond_mirrors_the_dinosaur_standing_at_its_edge()
    {
        // The camera stands at height 1.3 and looks down to 0.55, across the water to the
        // dinosaur.
        string shot = Shot("pond", "4.6, 1.3, 1.0", "0.4, 0.55, 0.2", out string output);

        // Shows that the reflection was set up for the main camera, so a picture that differs can
        // be put down to how it was drawn.
        Assert.Contains("demo water: the pond reflects Main Camera", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("client-pond-reflection", shot);
    }

    [DisplayFact]
    public void The_meadow_grows_instanced_behind_the_dinosaur()
    {
        // Looks from z -2.5 towards 2.4, past the dinosaur and into the grass behind it.
        string shot = Shot("meadow", "-2.5, 1.4, -2.5", "-0.6, 0.2, 2.4", out string output);

        // Names the data that the grass was grown from, which the picture alone could not show.
        Assert.Contains("demo grass: the meadow grows from Data/meadow", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("client-meadow", shot);
    }
}
