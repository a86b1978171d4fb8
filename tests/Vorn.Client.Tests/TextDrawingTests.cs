/*
 * Has a child process draw six rows of labels, then counts pixels of telling colours in each row's
 * band of the screenshot. The counts show that a script or effect was drawn at all, and the
 * closing comparison with a reference image covers the exact look.
 */
using System.Numerics;
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>Labels through the window's GL device: the three scripts, markup, shadow and outline as the eye sees them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TextDrawingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-text-draw-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // how many pixels of a row's band match
    private static int Count(PngImage image, int row, Func<Rgba32, bool> match)
    {
        (_, int centre) = TextScenario.Pixel(TextScenario.RowCentre(row));
        int found = 0;
        // With a row height of 44 the band runs from centre - 20 to centre + 19, so 4 lines
        // between neighbouring bands belong to neither.
        for (int y = centre - (TextScenario.Row / 2) + 2; y < centre + (TextScenario.Row / 2) - 2; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                found += match(image[x, y]) ? 1 : 0;
            }
        }

        return found;
    }

    /// <summary>
    /// The ground is about (26, 26, 77), far below these limits.
    /// </summary>
    private static bool Light(Rgba32 p) => p is { R: > 200, G: > 200, B: > 200 };

    [DisplayFact]
    public void English_Arabic_Chinese_markup_shadow_and_outline_labels_draw_as_they_should()
    {
        (string shot, string output) = ScenarioEntry.Draw(ScenarioEntry.TextScene, _folder);
        Assert.DoesNotContain("Warning", output, StringComparison.Ordinal);
        PngImage image = PngImage.Read(shot);

        // every script draws in white, none as replacement boxes alone
        for (int row = 0; row < 6; row++)
        {
            Assert.True(Count(image, row, Light) > 150, $"row {row}: {Count(image, row, Light)} light pixels");
        }

        // The markup's ffd700 is (255, 215, 0); the upper limit on green keeps white text out.
        Assert.True(Count(image, 3, static p => p is { R: > 200, G: > 160 and < 230, B: < 80 }) > 40, "the gold word");
        Assert.True(Count(image, 4, static p => p is { R: > 200, G: < 60, B: < 60 }) > 40, "the red shadow");
        Assert.True(Count(image, 5, static p => p is { B: > 200, R: < 60, G: < 60 }) > 40, "the blue outline");
        // Row 0 has no effect, so red there would mean the shadow colour had spread to other
        // labels.
        Assert.Equal(0, Count(image, 0, static p => p is { R: > 200, G: < 60, B: < 60 }));

        ReferenceImage.AssertMatches("kit-text-labels", shot);
    }
}
