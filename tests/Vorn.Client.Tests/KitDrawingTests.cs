using System.Numerics;
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>The widget kit's draw calls through the window's GL device: clipping, stencil and alpha clip as the eye sees them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KitDrawingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-kit-draw-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Rgba32 At(PngImage image, Vector2 ui)
    {
        (int x, int y) = KitScenario.Pixel(ui);
        return image[x, y];
    }

    [DisplayFact]
    public void Soft_and_nested_clips_stencil_masks_and_alpha_clip_draw_as_they_should()
    {
        (string shot, _) = ScenarioEntry.Draw(ScenarioEntry.KitScene, _folder);
        PngImage image = PngImage.Read(shot);

        // soft clip: full red inside, fading over the last ten pixels, nothing past the edge
        Vector2 soft = KitScenario.SoftClip;
        Assert.True(At(image, soft) is { R: > 240, G: < 10 }, At(image, soft).ToString());
        Rgba32 fading = At(image, soft + new Vector2(KitScenario.SoftHalfWidth - KitScenario.Softness / 2, 0));
        Assert.True(fading.R is > 80 and < 180, "half way into the soft edge: " + fading);
        Assert.True(At(image, soft + new Vector2(KitScenario.SoftHalfWidth + 3, 0)).R < 10, "past the clip");

        // nested clips: only where both panels show (x 80 to 100)
        Assert.True(At(image, new Vector2(90, 40)) is { G: > 240, R: < 10 }, At(image, new Vector2(90, 40)).ToString());
        Assert.True(At(image, new Vector2(70, 40)).G < 10, "inside the outer clip only");
        Assert.True(At(image, new Vector2(110, 40)).G < 10, "inside the inner clip only");

        // stencil: red on the disc's left half, blue on the right half (cleared for the red), none outside
        Vector2 disc = KitScenario.Stencil;
        Assert.True(At(image, disc + new Vector2(-8, 0)) is { R: > 240, B: < 10 }, At(image, disc + new Vector2(-8, 0)).ToString());
        Assert.True(At(image, disc + new Vector2(8, 0)) is { B: > 240, R: < 10 }, At(image, disc + new Vector2(8, 0)).ToString());
        Rgba32 corner = At(image, disc + new Vector2(-26, 26));
        Assert.True(corner is { R: < 10, B: < 10 }, "a corner of the squares, outside the disc: " + corner);

        // alpha clip: the too-clear left half is cut away, the right half blends at 0.8
        Vector2 strip = KitScenario.AlphaClip;
        Assert.True(At(image, strip + new Vector2(-20, 0)) is { R: < 10, G: < 10 }, At(image, strip + new Vector2(-20, 0)).ToString());
        Assert.True(At(image, strip + new Vector2(20, 0)) is { R: > 190 and < 220, G: > 190 and < 220, B: < 10 }, At(image, strip + new Vector2(20, 0)).ToString());

        ReferenceImage.AssertMatches("kit-clipping-stencil-alpha", shot);
    }
}
